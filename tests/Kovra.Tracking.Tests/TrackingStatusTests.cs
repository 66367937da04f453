/*
 * Feeds a FrameProcessor synthetic frames of a page and checks the status changes it reports. Each
 * test builds a tracker with an empty camera script, gets a processor with book A active, and
 * lists frames paired with times. Run then plays that list and flattens the reported changes into
 * one sequence for the assertions. Times are plain numbers in seconds passed with the frames, so
 * timeouts elapse without waiting.
 */
using Kovra.Tracking.Processing;

namespace Kovra.Tracking.Tests;

[Collection("pages")]
public sealed class TrackingStatusTests(PageFixture pages)
{
    /// <summary>
    /// Disposes each frame once processed, so a list can be played only once. Frames are numbered
    /// from 1, and a frame that changes nothing adds nothing to the result.
    /// </summary>
    private static List<(TrackingStatus, TrackingStatus)> Run(FrameProcessor processor, IEnumerable<(OpenCvSharp.Mat Frame, double Time)> frames)
    {
        var seen = new List<(TrackingStatus, TrackingStatus)>();
        long n = 0;
        foreach (var (frame, time) in frames)
            using (frame)
                seen.AddRange(processor.Process(frame, time, ++n).Changes.Select(c => (c.Previous, c.Current)));
        return seen;
    }

    /// <summary>
    /// The data set must be loaded and activated before the targets are read from the tracker. The
    /// processor gets the tracker's own options, so a test can take its time limits from there.
    /// </summary>
    private FrameProcessor Processor(ImageTracker tracker)
    {
        var ds = tracker.CreateDataSet();
        Assert.True(ds.Load(pages.BookA));
        tracker.ActivateDataSet(ds);
        var p = new FrameProcessor(tracker.Options);
        p.SetTargets(new ActiveTargets(tracker.Targets), 0);
        return p;
    }

    [Fact]
    public void Found_then_tracked_then_lost_in_view_goes_to_no_pose()
    {
        using var tracker = new ImageTracker(new CameraScript([]));
        using var processor = Processor(tracker);
        var c = Frames.Mild();
        var (first, corners) = Frames.Of(pages.Pages[0], c);
        var frames = new List<(OpenCvSharp.Mat, double)> { (first, 0) };
        // Shifts are (3, 2), (6, 4) and (9, 6) pixels, with background seeds 11 to 13 so the
        // backdrop differs between frames.
        for (int i = 1; i < 4; i++) frames.Add((Frames.Shifted(pages.Pages[0], corners, c with { BackgroundSeed = 10 + i }, i * 3, i * 2), i / 30.0));
        // The page vanishes from well inside the view, so the expected change skips
        // ExtendedTracked.
        frames.Add((Frames.Empty(), 4 / 30.0));
        Assert.Equal(
            [(TrackingStatus.NoPose, TrackingStatus.Detected), (TrackingStatus.Detected, TrackingStatus.Tracked), (TrackingStatus.Tracked, TrackingStatus.NoPose)],
            Run(processor, frames));
    }

    [Fact]
    public void A_page_briefly_out_of_view_is_extended_tracked_then_tracked_again()
    {
        using var tracker = new ImageTracker(new CameraScript([]));
        using var processor = Processor(tracker);
        var c = Frames.Mild(height: 0.6);
        var (first, corners) = Frames.Of(pages.Pages[0], c);
        // The page slides out sideways a little each frame, stays out of view, then comes back.
        var frames = new List<(OpenCvSharp.Mat, double)> { (first, 0) };
        double t = 0;
        // Eleven frames, the first at 1/30 s and the last at 11/30 s.
        for (int dx = 0; dx <= 400; dx += 40) frames.Add((Frames.Shifted(pages.Pages[0], corners, c, dx, 0), t += 1 / 30.0));
        frames.Add((Frames.Shifted(pages.Pages[0], corners, c, 700, 0), t += 0.2));
        frames.Add((Frames.Shifted(pages.Pages[0], corners, c, 0, 0), t += 0.3));
        frames.Add((Frames.Shifted(pages.Pages[0], corners, c, 2, 1), t + 1 / 30.0));
        var seen = Run(processor, frames);
        Assert.Equal((TrackingStatus.NoPose, TrackingStatus.Detected), seen[0]);
        Assert.Equal((TrackingStatus.Detected, TrackingStatus.Tracked), seen[1]);
        // Matched anywhere in the sequence, since the test does not fix the shift at which
        // tracking gives way.
        Assert.Contains((TrackingStatus.Tracked, TrackingStatus.ExtendedTracked), seen);
        Assert.Equal((TrackingStatus.ExtendedTracked, TrackingStatus.Tracked), seen[^1]);
        Assert.DoesNotContain(seen, s => s.Item2 == TrackingStatus.NoPose);
    }

    [Fact]
    public void An_extended_page_that_stays_away_ends_in_no_pose()
    {
        using var tracker = new ImageTracker(new CameraScript([]));
        using var processor = Processor(tracker);
        var c = Frames.Mild(height: 0.6);
        var (first, corners) = Frames.Of(pages.Pages[0], c);
        var frames = new List<(OpenCvSharp.Mat, double)> { (first, 0) };
        double t = 0;
        for (int dx = 0; dx <= 400; dx += 40) frames.Add((Frames.Shifted(pages.Pages[0], corners, c, dx, 0), t += 1 / 30.0));
        frames.Add((Frames.Empty(), t + 0.3));
        // Both empty frames are timed from the last sliding frame, as t is not advanced; this one
        // falls 0.1 s beyond the extended tracking limit.
        frames.Add((Frames.Empty(), t + tracker.Options.ExtendedTrackingSeconds + 0.1));
        var seen = Run(processor, frames);
        Assert.Equal((TrackingStatus.ExtendedTracked, TrackingStatus.NoPose), seen[^1]);
        Assert.Contains((TrackingStatus.Tracked, TrackingStatus.ExtendedTracked), seen);
    }
}
