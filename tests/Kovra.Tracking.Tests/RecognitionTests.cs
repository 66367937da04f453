/*
 * Renders book pages with known corners into camera-like frames and checks which page is reported
 * and how many pixels its corners are off. Most tests call Setup, then hand frames straight to
 * FrameProcessor.Process with a rising time and frame number; the processor carries its state from
 * one call to the next, so a page goes from Detected to Tracked. The quick-search and second-start
 * tests go below that level and call Recognizer with TemplateRefiner as its confirming callback.
 * SeenError serves the near pages, whose corners may lie outside the frame.
 */
using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

[Collection("pages")]
public sealed class RecognitionTests(PageFixture pages)
{
    /// <summary>
    /// Loads and activates one data set per book, in the order given, and returns a tracker and a
    /// processor that the caller must dispose. The camera script is empty because the tests pass
    /// their frames to the processor themselves.
    /// </summary>
    private (ImageTracker Tracker, FrameProcessor Processor) Setup(params string[] books)
    {
        var tracker = new ImageTracker(new CameraScript([]));
        foreach (var b in books)
        {
            var ds = tracker.CreateDataSet();
            Assert.True(ds.Load(b, out var error), error);
            Assert.True(tracker.ActivateDataSet(ds));
        }
        var processor = new FrameProcessor(tracker.Options);
        // Comes after the loop because the targets are taken from the tracker as they stand at
        // this moment, with the books already active.
        processor.SetTargets(new ActiveTargets(tracker.Targets), 0);
        return (tracker, processor);
    }

    [Theory]
    [InlineData(0, 0, 0.8)]
    [InlineData(35, 120, 0.5)]
    [InlineData(50, 300, 0.9)]
    // Steeply tilted (the stored tilted views) and far away (the second, enlarged look).
    [InlineData(62, 200, 0.7)]
    [InlineData(10, 30, 0.4)]
    // Far pages, a fifth of the picture's height: found through the reference's coarse levels and
    // confirmed by a check at the matching reference size.
    [InlineData(20, 70, 0.2)]
    [InlineData(0, 250, 0.17)]
    public void A_page_is_found_with_its_corners_in_place(double tilt, double rotation, double height)
    {
        var (tracker, processor) = Setup(pages.BookA);
        using (tracker) using (processor)
        {
            var (frame, truth) = Frames.Of(pages.Pages[1], Frames.Mild(tilt, rotation, height));
            using (frame)
            {
                var (changes, poses) = processor.Process(frame, 0, 1);
                var change = Assert.Single(changes);
                Assert.Equal("pageA2", change.Target.Name);
                // The processor is new, so the page's first sighting must be reported as a step
                // from NoPose straight to Detected.
                Assert.Equal((TrackingStatus.NoPose, TrackingStatus.Detected), (change.Previous, change.Current));
                var pose = Assert.Single(poses);
                Assert.True(Frames.MaxCornerError(pose.Corners, truth) < 2.0, $"corner error {Frames.MaxCornerError(pose.Corners, truth):F2} px");
            }
        }
    }

    [Theory]
    // A near page is found by the frame's own look; a far one needs the enlarged look, which the quick
    // search (a tracker following another page meanwhile) leaves out.
    [InlineData(0.6, true, true)]
    [InlineData(0.6, false, true)]
    [InlineData(0.17, true, false)]
    [InlineData(0.17, false, true)]
    public void A_quick_search_takes_the_frame_s_own_look_only(double height, bool quick, bool found)
    {
        var targets = MarkerDatabaseIo.Read(pages.BookA);
        var (frame, _) = Frames.Of(pages.Pages[1], Frames.Mild(0, 250, height));
        using var grey = new Mat();
        using (frame) Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        using var recognizer = new Recognizer(targets, new LshIndex(targets));
        using var refiner = new TemplateRefiner();
        // Select is lazy, so the target numbers are read by the assertion below, which must
        // therefore stay ahead of the disposal of the targets' images.
        var given = recognizer.Recognize(grey, null, d => refiner.Confirm(grey, targets, d), quick).Select(d => d.Target);
        // Detections name a target by its position in the list read from book A, so 1 is its
        // second page, the one rendered. Only the far page under a quick search expects an empty
        // list.
        Assert.Equal(found ? [1] : [], given);
        foreach (var t in targets) t.DisposeImages();
    }

    [Theory]
    // A proposal the check turns down is tried again from its second start (the affine map through its
    // inliers), and only a start that puts the page where it lies is confirmed.
    [InlineData(40, 0, true)]
    [InlineData(40, 40, false)]
    [InlineData(0, -1, true)]
    public void A_turned_down_proposal_is_confirmed_from_its_second_start_only_where_the_page_lies(double firstOff, double secondOff, bool found)
    {
        var targets = MarkerDatabaseIo.Read(pages.BookA);
        var (frame, corners) = Frames.Of(pages.Pages[1], Frames.Mild(35, 120, 0.3));
        using var grey = new Mat();
        using (frame) Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        var truth = Frames.TruthHomography(targets[1], corners);
        // The translation is multiplied on the left, so it acts after the page is mapped into the
        // frame and counts in frame pixels: px to the right and half that down. An offset of 40
        // moves the page by (40, 20), about 45 pixels.
        double[] Shifted(double px) => Homography.Multiply([1, 0, px, 0, 1, px * 0.5, 0, 0, 1], truth);
        using var refiner = new TemplateRefiner();
        // A negative second offset stands for a proposal without an alternative. With (40, 0) the
        // first start misses and the second is exact; with (40, 40) both miss, so nothing may be
        // confirmed.
        var proposal = new Detection(1, Shifted(firstOff), 20, 30, Alternative: secondOff < 0 ? null : Shifted(secondOff));
        var confirmed = Recognizer.Confirmed([proposal], d => refiner.Confirm(grey, targets, d));
        Assert.Equal(found ? 1 : 0, confirmed.Count);
        if (found)
        {
            double error = Frames.MaxCornerError(confirmed[0].H, targets[1], corners);
            Assert.True(error < 1.0, $"corner error {error:F2} px");
        }
        foreach (var t in targets) t.DisposeImages();
    }

    [Fact]
    public void A_frame_without_any_page_finds_nothing()
    {
        var (tracker, processor) = Setup(pages.BookA, pages.BookB);
        using (tracker) using (processor)
        {
            // One processor sees five different backgrounds in a row, so a false find would show
            // up as a change or a pose in that frame or a later one.
            for (int i = 0; i < 5; i++)
            {
                using var frame = Frames.Empty(200 + i);
                var (changes, poses) = processor.Process(frame, i / 30.0, i + 1);
                Assert.Empty(changes);
                Assert.Empty(poses);
            }
        }
    }

    [Fact]
    public void Pages_of_two_active_data_sets_are_both_found()
    {
        var (tracker, processor) = Setup(pages.BookA, pages.BookB);
        using (tracker) using (processor)
        {
            // Targets are listed in the order of activation, and within a data set in the order of
            // its pages.
            Assert.Equal(["pageA1", "pageA2", "pageB1"], tracker.Targets.Select(t => t.Name));
            Assert.Equal(2, tracker.ActiveDataSets.Count);
            Assert.True(tracker.ActiveDataSets[1].Contains("pageB1"));
            Assert.False(tracker.ActiveDataSets[0].Contains("pageB1"));
            using var a = Frames.Of(pages.Pages[0], Frames.Mild()).Frame;
            using var b = Frames.Of(pages.Pages[2], Frames.Mild(background: 8)).Frame;
            Assert.Equal("pageA1", Assert.Single(processor.Process(a, 0, 1).Changes).Target.Name);
            // Drops pageA1 before a frame that no longer shows it, so that finding pageB1 is the
            // single change the next call reports.
            processor.LoseAll(1);
            Assert.Equal("pageB1", Assert.Single(processor.Process(b, 1, 2).Changes).Target.Name);
        }
    }

    [Theory]
    // The camera picture's size: the tracker's own, and a 720p-like and a 1080p-like picture it works on reduced.
    [InlineData(1.0)]
    [InlineData(2.0)]
    [InlineData(3.0)]
    public void The_pose_puts_the_page_corners_where_the_picture_shows_them(double size)
    {
        var (tracker, processor) = Setup(pages.BookA);
        using (tracker) using (processor)
        {
            var (small, truth) = Frames.Of(pages.Pages[0], Frames.Mild(30, 40, 0.6));
            using var frame = new Mat();
            // With an empty size OpenCV works out the output from the two factors: a 640x480 frame
            // at 3.0 becomes 1920x1440.
            using (small) Cv2.Resize(small, frame, new Size(0, 0), size, size, InterpolationFlags.Cubic);
            // Built from the enlarged picture's own size, since the pose's corners are compared in
            // that picture's pixels, not in those of the reduced one.
            var camera = Cameras.CameraIntrinsics.FromFieldOfView(frame.Cols, frame.Rows, tracker.Options.FieldOfViewDegrees);
            for (int n = 1; n <= 2; n++)
            {
                // Found, then followed in the next frame.
                var pose = Assert.Single(processor.Process(frame, n / 30.0, n).Poses);
                Assert.Equal(n == 1 ? TrackingStatus.Detected : TrackingStatus.Tracked, pose.Status);
                var inPicture = truth.Select(p => new Point2f((float)(p.X * size), (float)(p.Y * size))).ToArray();
                // The limit grows with the picture, from 2 pixels at size 1 to 6 at size 3, which
                // is the same error at the tracker's own scale.
                Assert.True(Frames.MaxCornerError(pose.Corners, inPicture) < 2.0 * size, $"corner error {Frames.MaxCornerError(pose.Corners, inPicture):F2} px");
                float w = pose.Target.Width / 2, h = pose.Target.Height / 2;
                // The page lies in its own plane around its centre with y upwards. The order, top
                // left, top right, bottom right, bottom left, must match pose.Corners, as the two
                // are compared index by index.
                var corners = new System.Numerics.Vector3[] { new(-w, h, 0), new(w, h, 0), new(w, -h, 0), new(-w, -h, 0) };
                for (int k = 0; k < 4; k++)
                {
                    var p = pose.ToCamera(corners[k]);
                    // A point behind the camera could still project onto the right pixel, so the
                    // depth is checked before dividing by it.
                    Assert.True(p.Z > 0);
                    double u = camera.Fx * p.X / p.Z + camera.Cx, v = camera.Fy * p.Y / p.Z + camera.Cy;
                    Assert.InRange(u - pose.Corners[k].X, -size, size);
                    Assert.InRange(v - pose.Corners[k].Y, -size, size);
                }
                // The printed face looks at the camera: the page normal points back towards the lens.
                var normal = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, pose.Rotation);
                // The translation runs from the camera to the page's centre, so a normal facing
                // the lens points against it. Face on at distance d, (0, 0, -1) and (0, 0, d) give
                // -d.
                Assert.True(System.Numerics.Vector3.Dot(normal, pose.Translation) < 0);
            }
        }
    }

    [Theory]
    // A page held near the camera, seen two and three times the reference's size: the frame shows a
    // quarter or a ninth of it, the middle, a corner, an edge.
    [InlineData(2.0, 0, 0)]
    [InlineData(2.0, 0.35, -0.3)]
    [InlineData(3.0, 0, 0)]
    [InlineData(3.0, -0.2, 0.15)]
    [InlineData(3.0, 0.25, 0)]
    public void A_page_held_near_the_camera_is_found_and_followed_where_the_frame_shows_it(double scale, double across, double down)
    {
        var (tracker, processor) = Setup(pages.BookA);
        using (tracker) using (processor)
        {
            var target = tracker.Targets.Single(t => t.Name == "pageA2").Data;
            var c = Frames.Mild(15, 20, 1.0);
            var corners = Frames.Of(pages.Pages[1], c).Corners;
            // The root of the area ratio is the page's present scale against its reference, and k
            // is what brings it to the wanted one. A page shown at 0.5 with a wanted scale of 2
            // gives k = 4.
            double k = scale / Math.Sqrt(Math.Abs(Homography.Area(corners)) / ((double)target.RefWidth * target.RefHeight));
            float spanX = corners.Max(p => p.X) - corners.Min(p => p.X), spanY = corners.Max(p => p.Y) - corners.Min(p => p.Y);
            // Enlarges the corners about the frame's centre (320, 240), then shifts them by a
            // share of the enlarged page's extent: 0.35 across moves it right by 35% of its width
            // in the frame.
            var near = corners.Select(p => new Point2f(
                (float)(320 + (p.X - 320) * k + across * spanX * k), (float)(240 + (p.Y - 240) * k + down * spanY * k))).ToArray();
            for (int n = 1; n <= 3; n++)
            {
                // Found, then followed as it slides a few pixels a frame.
                var moved = near.Select(p => new Point2f(p.X + 3 * n, p.Y - 2 * n)).ToArray();
                // Rendered from the page image at the moved corners, not by enlarging a frame, so
                // the detail is that of a near page. The background seed changes with n, so the
                // surroundings differ between frames.
                using var frame = Kovra.Tracking.Synthetic.SyntheticFrames.Render(pages.Pages[1], moved, c with { BackgroundSeed = 20 + n });
                var pose = Assert.Single(processor.Process(frame, n / 30.0, n).Poses);
                Assert.Equal(n == 1 ? TrackingStatus.Detected : TrackingStatus.Tracked, pose.Status);
                // Corners far outside the frame are extrapolated and magnify small errors, so the
                // pose is judged only where the page can be seen.
                double error = SeenError(pose.Corners, moved, target);
                Assert.True(error < 2.0, $"frame {n}: {error:F2} px off where the frame shows the page");
            }
        }
    }

    /// <summary>The largest distance, over a grid of frame points on the page, between where the found and the true corners put them.</summary>
    private static double SeenError(System.Numerics.Vector2[] found, Point2f[] truth, TargetData t)
    {
        Point2f[] page = [new(0, 0), new(t.RefWidth, 0), new(t.RefWidth, t.RefHeight), new(0, t.RefHeight)];
        using var a = Cv2.GetPerspectiveTransform(page, found.Select(v => new Point2f(v.X, v.Y)).ToArray());
        var h = Frames.TruthHomography(t, truth);
        // Takes a frame point back to the page by the true placement, which must be invertible.
        var back = Homography.Invert(h)!;
        var hf = Homography.FromMat(a);
        double most = 0;
        for (int gy = 0; gy < 5; gy++)
            for (int gx = 0; gx < 5; gx++)
            {
                // Centres of a 5 by 5 grid of cells over the 640x480 frame: x runs 64, 192 and so
                // on to 576, y runs 48 to 432.
                float x = 640 * (gx + 0.5f) / 5, y = 480 * (gy + 0.5f) / 5;
                var r = Homography.Apply(back, x, y);
                if (r.X < 0 || r.Y < 0 || r.X > t.RefWidth || r.Y > t.RefHeight) continue;
                // Sends the page point into the frame by the found corners. A perfect pose returns
                // it to (x, y), so the distance from there is the error.
                var q = Homography.Apply(hf, r.X, r.Y);
                most = Math.Max(most, Math.Sqrt((q.X - x) * (q.X - x) + (q.Y - y) * (q.Y - y)));
            }
        // Stays 0 if no grid point falls on the page, so the frame must show enough of it for the
        // result to mean anything.
        return most;
    }
}
