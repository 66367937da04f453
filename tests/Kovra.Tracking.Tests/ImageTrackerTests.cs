/*
 * Drives ImageTracker the way an application does: load and activate data sets, start it, then
 * collect state changes, poses and pictures by calling DrainEvents on the test's own thread while
 * a worker processes frames. A CameraScript supplies prepared frames, or none where only
 * callbacks, pausing or data-set bookkeeping are under test. The last test instead renders from
 * the desk simulator and calls a FrameProcessor directly, so it needs no thread and no waiting.
 * Assertions follow a drain wherever they depend on something the tracker reports through one.
 */
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the loops here that work against
/// the clock do not compete with the other "pages" classes for the processor.
/// </summary>
[Collection("pages")]
public sealed class ImageTrackerTests(PageFixture pages)
{
    /// <summary>
    /// Drains on this thread, as the engine's main loop would, until the (stepped) camera script
    /// has played out, letting the next frame through each time the tracker has processed one.
    /// </summary>
    private static List<TrackerUpdate> DrainUntilPlayed(ImageTracker tracker, CameraScript camera, int frames)
    {
        var updates = new List<TrackerUpdate>();
        // Running out of time is not reported here: the updates gathered so far are returned, and
        // the caller's assertions on them decide.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        long processed = 0;
        while (DateTime.UtcNow < deadline)
        {
            var update = tracker.DrainEvents();
            updates.Add(update);
            if (update.FrameNumber > processed)
            {
                // A drain can cover several processed frames, so the camera is released by the
                // difference: going from frame 3 to frame 5 steps it by 2. Stepping by 1 would
                // leave the script short of frames and the loop would run to its deadline.
                camera.Step((int)(update.FrameNumber - processed));
                processed = update.FrameNumber;
            }
            // The worker may still be on the last frame when the camera has played out: wait for a quiet spell.
            if (camera.Delivered >= frames && updates.Count > 25 && updates.TakeLast(25).All(u => u.Changes.Count == 0)) break;
            // At 20 ms a turn, the 25 drains without a change add up to a quiet spell of about
            // half a second.
            Thread.Sleep(20);
        }
        return updates;
    }

    [Fact]
    public void State_changes_arrive_in_order_with_poses_and_the_camera_picture()
    {
        var c = Frames.Mild();
        var (first, corners) = Frames.Of(pages.Pages[0], c);
        var frames = new List<Mat> { first };
        // Sixteen frames in all: the page first unshifted, then shifted by 1 to 11 over a
        // different background seed each time, then four without a page so that tracking has to
        // end.
        for (int i = 1; i < 12; i++) frames.Add(Frames.Shifted(pages.Pages[0], corners, c with { BackgroundSeed = 20 + i }, i, 0));
        for (int i = 0; i < 4; i++) frames.Add(Frames.Empty(300 + i));
        // Stepped, the script waits for DrainUntilPlayed to release frames, so a slow machine does
        // not skip any of this short sequence.
        var camera = new CameraScript(frames, stepped: true);
        using var tracker = new ImageTracker(camera);
        var ds = tracker.CreateDataSet();
        Assert.True(ds.Load(pages.BookA));
        Assert.True(tracker.ActivateDataSet(ds));
        Assert.True(tracker.Start());
        Assert.True(tracker.IsActive);

        var updates = DrainUntilPlayed(tracker, camera, frames.Count);
        var changes = updates.SelectMany(u => u.Changes).ToList();
        Assert.NotEmpty(changes);
        // The book holds two pages but only the first is in the frames, so a change naming pageA2
        // would be a false recognition.
        Assert.All(changes, ch => Assert.Equal("pageA1", ch.Target.Name));
        // Each change starts where the one before it ended, and frames only move forward.
        Assert.Equal(TrackingStatus.NoPose, changes[0].Previous);
        for (int i = 1; i < changes.Count; i++)
        {
            Assert.Equal(changes[i - 1].Current, changes[i].Previous);
            Assert.True(changes[i].FrameNumber >= changes[i - 1].FrameNumber);
        }
        Assert.Contains(changes, ch => ch.Current == TrackingStatus.Tracked);
        // The four empty frames must bring the page back to the state it started from.
        Assert.Equal(TrackingStatus.NoPose, changes[^1].Current);
        Assert.Contains(updates, u => u.Poses.Count == 1 && u.Poses[0].Target.Name == "pageA1");
        Assert.Empty(updates[^1].Poses);
        // This drain comes at the end of the quiet spell, so a picture has to be handed out even
        // when nothing has changed.
        var picture = updates[^1].Picture;
        Assert.NotNull(picture);
        Assert.Equal((640, 480), (picture.Width, picture.Height));
        Assert.Equal(640 * 480 * 4, picture.Rgba.Length);
        // Stopping comes before the frames are disposed, so the worker is not left reading freed
        // images.
        tracker.Stop();
        Assert.False(tracker.IsActive);
        foreach (var f in frames) f.Dispose();
    }

    /// <summary>
    /// Camera frames of one flat colour each (frame k: blue k, green 100, red 200) reach the main thread as
    /// whole pictures of their own frame, in order, while the tracker fills a few pictures in turn instead of
    /// a new one a frame; a slow drain now and then lets frames pile up behind it.
    /// </summary>
    [Fact]
    public void Camera_pictures_are_reused_and_each_holds_its_own_frame_whole()
    {
        var frames = Enumerable.Range(0, 90).Select(k => new Mat(480, 640, MatType.CV_8UC3, new Scalar(k, 100, 200))).ToList();
        var camera = new CameraScript(frames);
        using var tracker = new ImageTracker(camera);
        Assert.True(tracker.Start());
        // Compares arrays by identity, so a buffer that is filled again counts once however its
        // pixels change.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        int seen = 0, lastColour = -1;
        long lastFrame = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (camera.Delivered < frames.Count && DateTime.UtcNow < deadline)
        {
            var picture = tracker.DrainEvents().Picture;
            // Drains run faster than frames arrive, and a picture already checked is passed over
            // by its frame number.
            if (picture is not null && picture.FrameNumber != lastFrame)
            {
                var px = picture.Rgba;
                Assert.Equal((640, 480, 640 * 480 * 4), (picture.Width, picture.Height, px.Length));
                // The Mats are blue, green, red and the picture is RGBA, so frame 37, stored as
                // (37, 100, 200), reads (200, 100, 37, 255) and byte 2 tells which frame it is.
                int colour = px[2];
                Assert.Equal((200, 100, 255), (px[0], px[1], px[3]));
                // The last pixel is of the same frame as the first: no newer frame was written into it meanwhile.
                Assert.Equal((200, 100, colour, 255), (px[^4], px[^3], px[^2], px[^1]));
                Assert.True(colour > lastColour, $"frame {colour} after {lastColour}");
                Assert.True(picture.FrameNumber > lastFrame);
                (lastColour, lastFrame) = (colour, picture.FrameNumber);
                buffers.Add(px);
                seen++;
            }
            Thread.Sleep(seen % 7 == 3 ? 90 : 5);
        }
        tracker.Stop();
        // Frames may be skipped during slow drains, so only 20 of the 90 are demanded; this also
        // keeps the loop's checks from passing on no pictures.
        Assert.True(seen >= 20, $"only {seen} pictures");
        Assert.InRange(buffers.Count, 1, 4);
        foreach (var f in frames) f.Dispose();
    }

    [Fact]
    public void The_started_callback_runs_once_whether_registered_before_or_after_the_start()
    {
        using var tracker = new ImageTracker(new CameraScript([]));
        int before = 0, after = 0, removed = 0;
        // Kept in a variable because unregistering needs an equal delegate; a second, identical
        // lambda would not match.
        Action removedCallback = () => removed++;
        tracker.RegisterTrackerStarted(() => before++);
        tracker.RegisterTrackerStarted(removedCallback);
        tracker.UnregisterTrackerStarted(removedCallback);
        tracker.DrainEvents();
        Assert.Equal(0, before);

        Assert.True(tracker.Start());
        tracker.DrainEvents();
        Assert.Equal(1, before);

        tracker.RegisterTrackerStarted(() => after++);
        tracker.DrainEvents();
        tracker.Stop();
        Assert.True(tracker.Start());
        tracker.DrainEvents();
        tracker.DrainEvents();
        // The second start must not repeat either callback: both counts stay at 1.
        Assert.Equal((1, 1, 0), (before, after, removed));
    }

    [Fact]
    public void A_callback_may_restart_the_tracker_and_load_a_data_set()
    {
        // The app's loader does exactly this from its started callback.
        using var tracker = new ImageTracker(new CameraScript([]));
        bool loaded = false;
        tracker.RegisterTrackerStarted(() =>
        {
            var ds = tracker.CreateDataSet();
            loaded = ds.Load(pages.BookB);
            // The restart happens inside the tracker's own callback, so the call that invoked it
            // must cope with being stopped and started underneath.
            tracker.Stop();
            tracker.ActivateDataSet(ds);
            tracker.Start();
        });
        tracker.Start();
        tracker.DrainEvents();
        Assert.True(loaded);
        Assert.True(tracker.IsActive);
        Assert.Equal(["pageB1"], tracker.Targets.Select(t => t.Name));
    }

    [Fact]
    public void Pause_and_resume_reach_the_paused_callback_and_focus_is_recorded()
    {
        var camera = new CameraScript([]);
        using var tracker = new ImageTracker(camera);
        var seen = new List<bool>();
        tracker.RegisterPausedCallback(seen.Add);
        tracker.Start();
        tracker.Pause(true);
        // Repeating the current state must raise no second callback, hence [true, false] and not
        // [true, true, false].
        tracker.Pause(true);
        tracker.Pause(false);
        tracker.DrainEvents();
        Assert.Equal([true, false], seen);
        Assert.False(tracker.IsPaused);

        foreach (var mode in new[] { FocusMode.TriggerAuto, FocusMode.Normal, FocusMode.ContinuousAuto })
        {
            Assert.True(tracker.SetFocusMode(mode));
            Assert.Equal(mode, camera.FocusMode);
        }
    }

    [Fact]
    public void Data_sets_activate_deactivate_and_destroy()
    {
        using var tracker = new ImageTracker(new CameraScript([]));
        var a = tracker.CreateDataSet();
        var b = tracker.CreateDataSet();
        // Nothing has been loaded into the set yet, so activation is refused.
        Assert.False(tracker.ActivateDataSet(a));
        Assert.True(a.Load(pages.BookA));
        Assert.True(b.Load(pages.BookB));
        Assert.True(tracker.ActivateDataSet(b));
        Assert.True(tracker.ActivateDataSet(a));
        // Targets follow the order of activation, not creation: b was activated first, so its page
        // leads.
        Assert.Equal(["pageB1", "pageA1", "pageA2"], tracker.Targets.Select(t => t.Name));
        Assert.True(tracker.DeactivateDataSet(b));
        Assert.False(tracker.DeactivateDataSet(b));
        Assert.Equal([a], tracker.ActiveDataSets);
        // The set is still active here; destroying it must also withdraw it and its targets.
        Assert.True(tracker.DestroyDataSet(a));
        Assert.Empty(tracker.ActiveDataSets);
        Assert.Empty(tracker.Targets);
        Assert.True(a.IsDestroyed);
        Assert.False(a.Load(pages.BookA));
        Assert.Equal([b], tracker.DataSets);
    }

    [Fact]
    public void The_desk_simulator_shows_the_active_pages_and_the_tracker_finds_them()
    {
        var sim = new Cameras.DeskSimulator();
        using var tracker = new ImageTracker(sim);
        var ds = tracker.CreateDataSet();
        Assert.True(ds.Load(pages.BookA));
        tracker.ActivateDataSet(ds);
        // Activating the set on the tracker is what gave the simulator its pages.
        Assert.Equal(2, sim.PageCount);
        sim.ShowPage(1);
        sim.SetPose(15, -20, 0.4);
        Assert.True(sim.Open());
        using var frame = new Mat();
        sim.Render(frame);
        Assert.Equal((640, 480), (frame.Cols, frame.Rows));
        using var processor = new Processing.FrameProcessor(tracker.Options);
        processor.SetTargets(new Processing.ActiveTargets(tracker.Targets), 0);
        // A single frame is enough for one change, and page index 1 is the book's second page,
        // pageA2.
        var change = Assert.Single(processor.Process(frame, 0, 1).Changes);
        Assert.Equal("pageA2", change.Target.Name);
    }
}
