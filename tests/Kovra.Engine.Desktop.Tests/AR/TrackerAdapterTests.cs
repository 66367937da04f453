/*
 * Exercises the engine's tracker layer end to end, from loading marker databases to page objects
 * that follow a camera picture. Each world wraps a camera source, either the live desk simulator
 * or a recorded picture folder, and usually loads the book compiled by the shared fixture. Tests
 * then step the host until a page object reaches a status or position, because tracking results
 * arrive over several frames. Wherever geometry matters, the simulator's known pose serves as the
 * truth to compare with.
 */
using System.Numerics;
using Kovra.Engine.AR;
using Kovra.Engine.Desktop.AR;
using Kovra.Engine.Devices;
using Kovra.Tracking.Cameras;
using OpenCvSharp;

namespace Kovra.Engine.Desktop.Tests.AR;

[Collection("ar book")]
public sealed class TrackerAdapterTests(BookFixture book)
{
    [Fact]
    public void A_data_set_loaded_from_its_absolute_path_gives_default_named_page_objects_in_database_order()
    {
        using var world = new ArWorld(new DeskSimulator());
        var tracker = world.Tracker;
        var ds = tracker.CreateDataSet();
        // The bare file name is refused even though the book exists in the fixture's folder, and
        // LastError must say that an absolute path is wanted.
        Assert.False(ds.Load(Path.GetFileName(book.Xml)));
        Assert.Contains("absolute", ds.LastError);
        Assert.False(ds.Load(Path.Combine(book.Directory, "missing.xml")));
        Assert.True(ds.Load(book.Xml), ds.LastError);
        Assert.Equal(book.Xml, ds.Path);
        Assert.True(ds.Contains("page1"));
        // Target names are compared with case, so "Page1" does not find "page1".
        Assert.False(ds.Contains("Page1"));
        // Loading only reads the database; page objects appear when the data set is activated.
        Assert.Empty(tracker.GetTrackableBehaviours());

        Assert.True(tracker.ActivateDataSet(ds));
        // Activating an active data set again succeeds without adding a second set of page
        // objects, as the list of names below shows.
        Assert.True(tracker.ActivateDataSet(ds));
        var other = tracker.CreateDataSet();
        Assert.True(other.Load(book.OtherXml));
        Assert.True(tracker.ActivateDataSet(other));

        var pages = tracker.GetTrackableBehaviours();
        // The order is activation order between data sets and database order within each one.
        // Other tests rely on this when they take index 0 for page0.
        Assert.Equal(["page0", "page1", "page2", "other0"], pages.Select(p => p.TrackableName));
        Assert.All(pages, p => Assert.Equal(GameObject.DefaultName, p.gameObject.name));
        Assert.All(pages, p => Assert.Equal(TrackableStatus.NoPose, p.CurrentStatus));
        Assert.Same(ds, pages[0].DataSet);
        Assert.Equal(0.21f, pages[0].Size.X, 3);
        Assert.Equal([ds, other], tracker.GetActiveDataSets());

        // Renaming by the app's set-up keeps the order; the list is the same on every call.
        pages[1].gameObject.name = "page1";
        Assert.Equal(pages, tracker.GetTrackableBehaviours());

        // Deactivating takes a data set out of the active list but keeps its page objects, while
        // destroying one removes them too. That is why page0 to page2 are still listed below and
        // other0 is not.
        Assert.True(tracker.DeactivateDataSet(ds));
        Assert.Equal([other], tracker.GetActiveDataSets());
        Assert.True(tracker.DestroyDataSet(other));
        Assert.Empty(tracker.GetActiveDataSets());
        Assert.Equal(["page0", "page1", "page2"], tracker.GetTrackableBehaviours().Select(p => p.TrackableName));
        // A data set that is already destroyed is reported with false, not with an exception.
        Assert.False(tracker.DestroyDataSet(other));
    }

    [Fact]
    public void The_started_callback_runs_once_on_the_main_thread_whether_registered_before_or_after_the_start()
    {
        using var world = new ArWorld(new DeskSimulator());
        var tracker = world.Tracker;
        int main = Environment.CurrentManagedThreadId;
        var calls = new List<(string Name, int Thread)>();
        Action early = () => calls.Add(("early", Environment.CurrentManagedThreadId));
        Action late = () => calls.Add(("late", Environment.CurrentManagedThreadId));
        // The delegates are held in variables so that unregistering passes the very instance that
        // was registered.
        Action removed = () => calls.Add(("removed", Environment.CurrentManagedThreadId));
        tracker.RegisterTrackerStartedCallback(early);
        tracker.RegisterTrackerStartedCallback(removed);
        tracker.UnregisterTrackerStartedCallback(removed);
        world.Host.RunFrames(5);
        // Frames alone do not start the tracker, so after five of them no callback may have run.
        Assert.Empty(calls);

        Assert.True(tracker.Start());
        Assert.True(tracker.IsActive);
        world.Host.RunFrames(2);
        Assert.Equal([("early", main)], calls);

        // Registering while the tracker is running still earns one call in a later frame, and must
        // not make the early callback run again.
        tracker.RegisterTrackerStartedCallback(late);
        world.Host.RunFrames(3);
        Assert.Equal([("early", main), ("late", main)], calls);
        tracker.Stop();
        Assert.False(tracker.IsActive);
    }

    [Fact]
    public void Handlers_hear_found_tracked_and_lost_in_order_on_the_main_thread()
    {
        // A recorded session: the simulator's pictures of page 0, then of the empty desk.
        string folder = Path.Combine(book.Directory, "session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using (var recorder = new ArWorld(new DeskSimulator()))
        {
            recorder.LoadAndActivate(book.Xml);
            // The tracker is stopped so that this test alone opens the simulator, sets its pose
            // and renders its frames.
            recorder.Tracker.Stop();
            var sim = recorder.Simulator!;
            sim.NoiseSigma = 1;
            sim.Open();
            using var frame = new Mat();
            for (int i = 0; i < 30; i++)
            {
                // The pose drifts a little with each frame: the first angle runs from 4 to 9.8 and
                // the sideways offset from 0 to 0.058 over the 30 pictures.
                sim.SetPose(4 + i * 0.2, -6, 0.45, 0.002 * i, 0);
                sim.Render(frame);
                // Three digits with leading zeros keep the alphabetical order of the names equal
                // to the frame order.
                Cv2.ImWrite(Path.Combine(folder, $"{i:D3}.png"), frame);
            }
            sim.SetPages([]);
            for (int i = 30; i < 45; i++)
            {
                sim.Render(frame);
                Cv2.ImWrite(Path.Combine(folder, $"{i:D3}.png"), frame);
            }
        }

        // Without looping, the 45 pictures last three seconds at 15 per second: two with page 0 in
        // view and one with the empty desk. A loop would bring the page back after it was lost.
        using var world = new ArWorld(new FileCameraSource(folder, loop: false) { FramesPerSecond = 15 });
        world.LoadAndActivate(book.Xml);
        var page = world.Tracker.GetTrackableBehaviours()[0];
        var handler = new StatusRecorder();
        page.RegisterTrackableEventHandler(handler);
        // Registering the same handler twice must not make it hear changes twice; a doubled first
        // entry would fail the check of changes[1] below.
        page.RegisterTrackableEventHandler(handler);
        int main = Environment.CurrentManagedThreadId;
        // A single entry is not enough to stop on: the wait ends when the page has been found and
        // the newest change says that it was lost again.
        Assert.True(world.Host.RunUntil(() => handler.Changes.Count > 1 && handler.Changes[^1].New == TrackableStatus.NoPose, 30),
            "changes: " + string.Join(", ", handler.Changes.Select(c => $"{c.Previous}->{c.New}")));

        var changes = handler.Changes;
        Assert.Equal((TrackableStatus.NoPose, TrackableStatus.Detected), (changes[0].Previous, changes[0].New));
        Assert.Equal((TrackableStatus.Detected, TrackableStatus.Tracked), (changes[1].Previous, changes[1].New));
        Assert.Equal(TrackableStatus.NoPose, changes[^1].New);
        // Each change must start from the status the previous one ended with, so a skipped or
        // repeated notification breaks the chain.
        for (int i = 1; i < changes.Count; i++) Assert.Equal(changes[i - 1].New, changes[i].Previous);
        Assert.All(changes, c => Assert.Equal(main, c.Thread));
        Assert.Equal(TrackableStatus.NoPose, page.CurrentStatus);
        Assert.All(world.Tracker.GetTrackableBehaviours().Skip(1), p => Assert.Equal(TrackableStatus.NoPose, p.CurrentStatus));

        // The camera picture is published as a texture the AR screen can show.
        var background = world.Tracker.CameraBackground;
        Assert.NotNull(background);
        Assert.Equal((640, 480), (background.width, background.height));
        Assert.Equal("CameraBackground", background.name);
    }

    [Fact]
    public void A_found_page_object_follows_the_pose_in_front_of_the_camera_with_y_up()
    {
        using var world = new ArWorld(new DeskSimulator());
        var sim = world.Simulator!;
        sim.SetPose(0, 0, 0.45);
        world.LoadAndActivate(book.Xml);
        var page = world.Tracker.GetTrackableBehaviours()[0];
        Assert.True(world.Host.RunUntil(() => page.CurrentStatus == TrackableStatus.Tracked, 20));
        // Reaching Tracked says nothing about how exact the pose is yet, so twenty more frames run
        // before the position is measured.
        world.Host.RunFrames(20);
        var centred = page.transform.position;
        // The page lies straight ahead at 0.45, so Z may be off by 0.05 and X and Y by 0.02.
        Assert.InRange(centred.Z, 0.40f, 0.50f);
        Assert.InRange(centred.X, -0.02f, 0.02f);
        Assert.InRange(centred.Y, -0.02f, 0.02f);
        // The printed face looks back at the camera; the page's top edge points up.
        Assert.True(Vector3.Dot(page.transform.up, -Vector3.UnitZ) > 0.95f, $"up {page.transform.up}");
        Assert.True(Vector3.Dot(page.transform.forward, Vector3.UnitY) > 0.95f, $"forward {page.transform.forward}");

        // Slide the page up and to the right on the desk: the object goes up and right with it.
        sim.SetPose(0, 0, 0.45, 0.04, 0.05);
        // Both limits lie 0.015 below the offsets set above, 0.04 to the right and 0.05 up, so the
        // object has to cover most of the way in the right direction on both axes.
        Assert.True(world.Host.RunUntil(() => page.transform.position.Y > 0.035f && page.transform.position.X > 0.025f, 20),
            $"position {page.transform.position}");
        Assert.InRange(page.transform.position.Z, 0.40f, 0.50f);
    }

    /// <summary>
    /// Both expected angles belong to a lens about 60 degrees wide: 240 / tan(46.83° / 2) is a
    /// focal length of about 554 px for a width of 640, and 360 / tan(18°) is about 1108 px for
    /// 1280.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 46.83)]
    [InlineData(1280, 720, 36.0)]
    public void A_page_object_drawn_with_the_cameras_field_of_view_covers_its_page_in_the_picture(int width, int height, double fov)
    {
        using var world = new ArWorld(new DeskSimulator(width, height));
        var sim = world.Simulator!;
        sim.SetPose(10, -15, 0.42, 0.03, -0.02);
        world.LoadAndActivate(book.Xml);
        var page = world.Tracker.GetTrackableBehaviours()[0];
        Assert.True(world.Host.RunUntil(() => page.CurrentStatus == TrackableStatus.Tracked, 20));
        world.Host.RunFrames(10);
        var picture = world.Tracker.CameraBackground!;
        Assert.Equal((width, height), (picture.width, picture.height));
        Assert.Equal(fov, world.Tracker.CameraVerticalFieldOfView, 1);

        // The page object's corners (its local x-z plane) through an AR camera at the origin looking along +z, y up.
        double f = height / 2.0 / Math.Tan(world.Tracker.CameraVerticalFieldOfView * Math.PI / 360);
        var size = page.Size;
        // Local +z is the page's top edge, so the corners run top left, top right, bottom right,
        // bottom left. They must keep the order of PageCorners, because the loop compares them by
        // index.
        Vector3[] local = [new(-size.X / 2, 0, size.Y / 2), new(size.X / 2, 0, size.Y / 2), new(size.X / 2, 0, -size.Y / 2), new(-size.X / 2, 0, -size.Y / 2)];
        var truth = sim.PageCorners()!;
        for (int k = 0; k < 4; k++)
        {
            var p = Vector3.Transform(local[k], page.transform.rotation) + page.transform.position;
            // Y is subtracted because picture rows count downwards while the engine's y points up.
            double x = width / 2.0 + f * p.X / p.Z, y = height / 2.0 - f * p.Y / p.Z;
            double error = Math.Sqrt(Math.Pow(x - truth[k].X, 2) + Math.Pow(y - truth[k].Y, 2));
            // The tolerance grows with the picture: 2 px at a width of 640 and 4 px at 1280.
            Assert.True(error < 2.0 * width / 640, $"corner {k} drawn {error:F1} px from the page");
        }
    }

    [Fact]
    public void Destroying_a_targets_page_objects_removes_them_with_or_without_their_objects()
    {
        using var world = new ArWorld(new DeskSimulator());
        world.LoadAndActivate(book.Xml);
        var pages = world.Tracker.GetTrackableBehaviours();
        var go0 = pages[0].gameObject;
        var go1 = pages[1].gameObject;

        // With true the whole game object goes; with false only its TrackableBehaviour is removed
        // and the object lives on. A name that matches no page is ignored.
        world.Tracker.DestroyTrackableBehavioursForTrackable("page0", destroyGameObjects: true);
        world.Tracker.DestroyTrackableBehavioursForTrackable("page1", destroyGameObjects: false);
        world.Tracker.DestroyTrackableBehavioursForTrackable("no such page", destroyGameObjects: true);
        // The results are checked after a frame has run, so that pending destruction has been
        // carried out.
        world.Host.Step();

        Assert.True(go0.IsDestroyed);
        Assert.False(go1.IsDestroyed);
        Assert.Null(go1.GetComponent<TrackableBehaviour>());
        Assert.Equal(["page2"], world.Tracker.GetTrackableBehaviours().Select(p => p.TrackableName));
    }

    [Fact]
    public void Page_objects_of_a_screen_that_is_gone_do_not_hide_the_same_book_loaded_again()
    {
        using var world = new ArWorld(new DeskSimulator());
        world.LoadAndActivate(book.Xml);
        // The objects are destroyed behind the tracker's back, as happens when a screen closes, so
        // the tracker itself has to notice that they are gone.
        foreach (var p in world.Tracker.GetTrackableBehaviours()) EngineObject.Destroy(p.gameObject);
        world.Host.Step();
        Assert.Empty(world.Tracker.GetTrackableBehaviours());

        var again = world.LoadAndActivate(book.Xml);
        // The reloaded book must be the only active data set; the one whose page objects were
        // destroyed may not linger beside it.
        Assert.Equal([again], world.Tracker.GetActiveDataSets());
        var page = world.Tracker.GetTrackableBehaviours()[0];
        Assert.True(world.Host.RunUntil(() => page.CurrentStatus is TrackableStatus.Detected or TrackableStatus.Tracked, 20));
    }

    [Theory]
    [InlineData(FocusMode.Normal)]
    [InlineData(FocusMode.TriggerAuto)]
    [InlineData(FocusMode.ContinuousAuto)]
    public void Focus_modes_are_accepted_and_recorded(FocusMode mode)
    {
        using var world = new ArWorld(new DeskSimulator());
        Assert.True(CameraDevice.SetFocusMode(mode));
        Assert.Equal(mode, world.Tracker.FocusMode);
        // The engine and the tracking library have separate focus enums, and the numeric
        // comparison holds their values in step.
        Assert.Equal((int)mode, (int)world.Adapter.Tracker.Camera.FocusMode);
    }

    [Fact]
    public void A_world_without_a_tracker_has_no_instance_and_refuses_focus()
    {
        using var host = new Kovra.Engine.Hosting.HeadlessHost(new Kovra.Engine.Services.EngineServices { DataPath = Path.GetTempPath() });
        // Instance and SetFocusMode are static, so this bare runtime is made current before they
        // are asked.
        host.Runtime.MakeCurrent();
        Assert.Null(TrackerManager.Instance);
        Assert.False(CameraDevice.SetFocusMode(FocusMode.ContinuousAuto));
    }

    [Fact]
    public void The_simulator_answers_the_keys_and_the_mouse_of_the_engine()
    {
        using var world = new ArWorld(new DeskSimulator { NoiseSigma = 0, BlurSigma = 0 });
        world.LoadAndActivate(book.Xml);
        var sim = world.Simulator!;
        var input = world.Host.Runtime.Input;
        world.Host.Step();

        // Input is set directly here instead of being queued, which works because it happens
        // between steps on the thread that steps the host.
        input.PressKey(Key.Digit3);
        world.Host.Step();
        input.ReleaseKey(Key.Digit3);
        Assert.Equal(2, sim.PageIndex);
        // The book has three pages, so digit 9 names none of them and the page on the desk must
        // stay.
        input.PressKey(Key.Digit9);
        world.Host.Step();
        input.ReleaseKey(Key.Digit9);
        Assert.Equal(2, sim.PageIndex);

        using var before = new Mat();
        sim.Render(before);
        input.SetPointer(new Vector2(100, 100));
        input.PressButton(0);
        world.Host.Step();
        input.SetPointer(new Vector2(180, 100));
        world.Host.Step();
        input.ReleaseButton(0);
        input.Scroll(2);
        input.PressKey(Key.Right);
        world.Host.RunFrames(10);
        input.ReleaseKey(Key.Right);
        using var after = new Mat();
        sim.Render(after);
        using var diff = new Mat();
        Cv2.Absdiff(before, after, diff);
        // Val0 is the mean absolute difference of the first colour channel on a scale of 0 to 255.
        // With noise and blur off, an unchanged view would score 0.
        Assert.True(Cv2.Mean(diff).Val0 > 5, "turn, zoom and slide change the picture");
    }

    /// <summary>
    /// The word is matched without regard to case, and what follows "file:" is taken as a path that
    /// may hold spaces. The source is only created here, not opened.
    /// </summary>
    [Theory]
    [InlineData("sim", typeof(DeskSimulator))]
    [InlineData("SIM", typeof(DeskSimulator))]
    [InlineData("simulator", typeof(DeskSimulator))]
    [InlineData("file:/tmp/some video.mp4", typeof(FileCameraSource))]
    public void The_camera_setting_picks_the_source(string choice, Type expected)
    {
        using var source = CameraChoice.Create(choice);
        Assert.IsType(expected, source);
    }

    [Fact]
    public void An_unknown_camera_setting_is_refused_and_no_setting_means_webcam_else_simulator()
    {
        var e = Assert.Throws<ArgumentException>(() => CameraChoice.Create("phone"));
        Assert.Contains("webcam, sim or file:PATH", e.Message);
        using var source = CameraChoice.Create(null);
        // The outcome depends on the machine: without a video device the simulator is required,
        // and with one either source is accepted, since the webcam may be picked.
        if (!Directory.EnumerateFiles("/dev", "video*").Any()) Assert.IsType<DeskSimulator>(source);
    }
}
