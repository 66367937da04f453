using System.Numerics;
using Kovra.Tracking.Cameras;
using Kovra.Tracking.Processing;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>The tracker as the AR screen lives with it: camera sizes, a moving page, the picture handed out with its poses, the search budget.</summary>
[Collection("pages")]
public sealed class LiveTrackingTests(PageFixture pages)
{
    private static (ImageTracker Holder, DataSet Set) Book(string xml)
    {
        var holder = new ImageTracker(new CameraScript([]));
        var ds = holder.CreateDataSet();
        Assert.True(ds.Load(xml, out var error), error);
        return (holder, ds);
    }

    private static DeskSimulator Simulator(DataSet ds, int page, int width = 640, int height = 480)
    {
        var sim = new DeskSimulator(width, height);
        sim.SetPages(ds.Targets.Select(t => t.Data.Reference).ToList(), ds.Targets.Select(t => t.Height / t.Width).ToList());
        sim.ShowPage(page);
        Assert.True(sim.Open());
        return sim;
    }

    /// <summary>The page's rectangle carried by the pose into the picture, through the camera model the pose was solved with.</summary>
    private static Vector2[] Effect(TargetPose pose, CameraIntrinsics camera)
    {
        float w = pose.Target.Width / 2, h = pose.Target.Height / 2;
        Vector3[] corners = [new(-w, h, 0), new(w, h, 0), new(w, -h, 0), new(-w, -h, 0)];
        return [.. corners.Select(c =>
        {
            var p = pose.ToCamera(c);
            return new Vector2((float)(camera.Fx * p.X / p.Z + camera.Cx), (float)(camera.Fy * p.Y / p.Z + camera.Cy));
        })];
    }

    private static double WorstError(Vector2[] a, Point2f[] truth) =>
        Enumerable.Range(0, 4).Max(k => Vector2.Distance(a[k], new Vector2(truth[k].X, truth[k].Y)));

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(320, 240)]
    public void A_page_is_found_and_placed_in_the_pictures_own_pixels_at_any_camera_size(int width, int height)
    {
        var (holder, ds) = Book(pages.BookA);
        using (holder)
        using (var sim = Simulator(ds, 1, width, height))
        using (var processor = new FrameProcessor(holder.Options))
        using (var frame = new Mat())
        {
            processor.SetTargets(new ActiveTargets(ds.Targets), 0);
            sim.SetPose(12, -18, 0.42, 0.02, 0.01);
            TargetPose[] poses = [];
            for (int i = 0; i < 3; i++)
            {
                sim.Render(frame);
                poses = processor.Process(frame, i / 30.0, i + 1).Poses;
            }
            Assert.Equal((width, height), (frame.Cols, frame.Rows));
            var pose = Assert.Single(poses);
            Assert.Equal("pageA2", pose.Target.Name);
            var truth = sim.PageCorners()!;
            // Half a pixel of the working picture, in the camera picture's pixels.
            double tolerance = Math.Max(1.0, width / 640.0);
            Assert.True(WorstError(pose.Corners, truth) < tolerance, $"corners {WorstError(pose.Corners, truth):F2} px off");
            var camera = CameraIntrinsics.FromFieldOfView(width, height, holder.Options.FieldOfViewDegrees);
            Assert.True(WorstError(Effect(pose, camera), truth) < tolerance, $"effect {WorstError(Effect(pose, camera), truth):F2} px off");
        }
    }

    [Theory]
    // Pixels a frame across the picture, and the direction.
    [InlineData(2, 1, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(3, 0.6, 0.8)]
    [InlineData(4, 0, 1)]
    public void The_effect_stays_on_a_moving_page_within_a_pixel(double speed, double dx, double dy)
    {
        var (holder, ds) = Book(pages.BookA);
        using (holder)
        using (var sim = Simulator(ds, 0))
        using (var processor = new FrameProcessor(holder.Options))
        using (var frame = new Mat())
        {
            processor.SetTargets(new ActiveTargets(ds.Targets), 0);
            var camera = CameraIntrinsics.FromFieldOfView(640, 480, holder.Options.FieldOfViewDegrees);
            double distance = 0.45, metresPerPixel = distance / camera.Fx;
            double sx = -dx * speed * 20 * metresPerPixel, sy = dy * speed * 20 * metresPerPixel;
            var errors = new List<double>();
            var still = new List<Vector2[]>();
            for (int i = 0; i < 70; i++)
            {
                if (i >= 30) { sx += dx * speed * metresPerPixel; sy -= dy * speed * metresPerPixel; }
                sim.SetPose(8, 15, distance, sx, sy);
                sim.Render(frame);
                var poses = processor.Process(frame, i / 30.0, i + 1).Poses;
                var pose = Assert.Single(poses);
                if (i is >= 10 and < 30) still.Add(pose.Corners);
                // The first frames of the motion, while the filter learns the speed, count too.
                if (i >= 30) errors.Add(WorstError(Effect(pose, camera), sim.PageCorners()!));
            }
            Assert.True(errors.Max() <= 1.0, $"effect up to {errors.Max():F2} px off its page (mean {errors.Average():F2})");
            double jitter = Enumerable.Range(0, 4).Average(k =>
            {
                var mean = new Vector2(still.Average(c => c[k].X), still.Average(c => c[k].Y));
                return still.Average(c => Vector2.Distance(c[k], mean));
            });
            Assert.True(jitter < 0.05, $"still page jitters {jitter:F3} px");
        }
    }

    [Fact]
    public void Each_update_hands_out_the_picture_its_poses_were_found_in()
    {
        var sim = new DeskSimulator { FramesPerSecond = 60 };
        using var tracker = new ImageTracker(sim);
        var ds = tracker.CreateDataSet();
        Assert.True(ds.Load(pages.BookA));
        Assert.True(tracker.ActivateDataSet(ds));
        sim.ShowPage(0);
        sim.SetPose(5, 10, 0.42);
        Assert.True(tracker.Start());
        var deadline = DateTime.UtcNow.AddSeconds(2);
        int withPoses = 0, checkedUpdates = 0;
        while (DateTime.UtcNow < deadline)
        {
            var u = tracker.DrainEvents();
            if (u.Picture is { } picture)
            {
                checkedUpdates++;
                Assert.Equal(u.FrameNumber, picture.FrameNumber);
                if (u.Poses.Count > 0) withPoses++;
            }
            // Now and then the main thread is slow and several frames wait in the queue.
            Thread.Sleep(checkedUpdates % 10 == 0 ? 120 : 3);
        }
        tracker.Stop();
        Assert.True(withPoses > 5, $"{withPoses} updates with a page");
    }

    [Fact]
    public void The_search_budget_pays_for_work_by_the_clock_and_starts_full()
    {
        var budget = new SearchBudget(share: 0.1, cap: 0.05);
        budget.Earn(0);
        Assert.True(budget.Ready);
        budget.Spend(0.08);
        Assert.False(budget.Ready);
        // 0.03 s owed: 0.1 s of credit a second pays it back after 0.3 s.
        budget.Earn(0.2);
        Assert.False(budget.Ready);
        budget.Earn(0.35);
        Assert.True(budget.Ready);
        // Credit stops at the cap however long nothing is spent.
        budget.Earn(100);
        Assert.Equal(0.05, budget.Credit, 6);
        // A clock that goes back earns nothing.
        budget.Spend(0.05);
        budget.Earn(50);
        Assert.False(budget.Ready);

        var unlimited = new SearchBudget(share: 1, cap: 0);
        unlimited.Spend(10);
        Assert.True(unlimited.Ready);
    }

    [Theory]
    // Far (the enlarged look) and steep (a stretched look): after the credit is spent on an empty desk,
    // the costly looks still come round, one at a time.
    [InlineData(0, 250, 0.17)]
    [InlineData(64, 30, 0.6)]
    public void A_far_or_steep_page_is_found_on_the_budget_after_a_spell_of_empty_desk(double tilt, double rotation, double height)
    {
        var (holder, ds) = Book(pages.BookA);
        // A larger share than the app's, so that a debug build on a busy machine (whose looks cost many times
        // the camera clock's frame here) still pays for a round of the costly looks within the frames given.
        var options = new TrackerOptions { FarLookShare = 0.5 };
        using (holder)
        using (var processor = new FrameProcessor(options))
        {
            processor.SetTargets(new ActiveTargets(ds.Targets), 0);
            int n = 0;
            for (int i = 0; i < 30; i++)
            {
                using var empty = Frames.Empty(400 + i);
                Assert.Empty(processor.Process(empty, n / 30.0, ++n).Poses);
            }
            var (frame, truth) = Frames.Of(pages.Pages[1], Frames.Mild(tilt, rotation, height));
            using (frame)
            {
                int foundAt = -1;
                // Ten seconds of camera clock.
                for (int i = 0; i < 300 && foundAt < 0; i++)
                    if (processor.Process(frame, n / 30.0, ++n).Poses is [var pose] && pose.Target.Name == "pageA2") foundAt = i;
                Assert.True(foundAt >= 0, "not found within 10 s");
            }
        }
    }
}
