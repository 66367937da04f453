using Kovra.Tracking.Compiler;
using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

[Collection("pages")]
public sealed class TemplateRefinerTests(PageFixture pages, TextPageFixture text) : IClassFixture<TextPageFixture>
{
    private static double[] HomographyTo(TargetData t, Point2f[] corners)
    {
        var src = new[] { new Point2f(0, 0), new Point2f(t.RefWidth, 0), new Point2f(t.RefWidth, t.RefHeight), new Point2f(0, t.RefHeight) };
        using var m = Cv2.GetPerspectiveTransform(src, corners);
        return Homography.FromMat(m);
    }

    /// <summary>The corners pushed apart by up to <paramref name="offset"/> pixels each, in a fixed pattern.</summary>
    private static Point2f[] Off(Point2f[] corners, float offset) =>
    [
        new(corners[0].X + offset, corners[0].Y - offset * 0.6f),
        new(corners[1].X - offset * 0.7f, corners[1].Y - offset),
        new(corners[2].X + offset * 0.5f, corners[2].Y + offset),
        new(corners[3].X - offset, corners[3].Y + offset * 0.4f),
    ];

    private static double MaxError(double[] h, TargetData t, Point2f[] truth)
    {
        var c = Homography.Corners(h, t.RefWidth, t.RefHeight);
        return Enumerable.Range(0, 4).Max(k => Math.Sqrt(Math.Pow(c[k].X - truth[k].X, 2) + Math.Pow(c[k].Y - truth[k].Y, 2)));
    }

    private static double MeanError(double[] h, TargetData t, Point2f[] truth)
    {
        var c = Homography.Corners(h, t.RefWidth, t.RefHeight);
        return Enumerable.Range(0, 4).Average(k => Math.Sqrt(Math.Pow(c[k].X - truth[k].X, 2) + Math.Pow(c[k].Y - truth[k].Y, 2)));
    }

    private static Mat Grey(Mat frame)
    {
        var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    [Theory]
    // height of the page in the frame, tilt, turn, corner offset of the guess, passes
    [InlineData(0.9, 10, 5, 3, 2)]
    [InlineData(0.7, 35, 120, 3, 2)]
    [InlineData(0.5, 50, 250, 4, 2)]
    [InlineData(0.35, 20, 60, 3, 2)]
    // A small far page, compared at a reduced reference level.
    [InlineData(0.2, 15, 300, 2, 2)]
    // Tracking: the last frame's pose, a pixel or two off, one pass.
    [InlineData(0.7, 25, 30, 1.5, 1)]
    [InlineData(0.25, 30, 200, 1, 1)]
    public void A_guess_a_few_pixels_off_is_refined_onto_the_page(double height, double tilt, double turn, float offset, int passes)
    {
        var target = MarkerDatabaseIo.Read(pages.BookA)[1];
        var (frame, truth) = Frames.Of(pages.Pages[1], Frames.Mild(tilt, turn, height));
        using (frame)
        using (var grey = Grey(frame))
        using (var refiner = new TemplateRefiner())
        {
            var guess = HomographyTo(target, Off(truth, offset));
            var r = refiner.Refine(grey, target, guess, passes);
            Assert.NotNull(r);
            Assert.True(MaxError(r.H, target, truth) < 1.0, $"corner error {MaxError(r.H, target, truth):F2} px");
            // Refining again from the answer keeps it (no drift on a still page).
            var again = refiner.Refine(grey, target, r.H, 1);
            Assert.NotNull(again);
            Assert.True(MaxError(again.H, target, truth) < 1.0);
        }
        target.DisposeImages();
    }

    [Theory]
    // page of book A, height of the page in the frame, tilt, turn, corner offset of the guess. Far pages
    // under a blurred, noisy camera: each is compared at a small reference level where most patches only
    // half resemble their reference, and was once rejected though the guess was right.
    [InlineData(0, 0.17, 15, 30, 1.5)]
    [InlineData(1, 0.18, 25, 200, 2)]
    [InlineData(1, 0.2, 10, 120, 1)]
    [InlineData(0, 0.19, 30, 300, 2)]
    [InlineData(1, 0.17, 20, 75, 1.5)]
    public void A_far_blurred_page_proposed_a_little_off_is_confirmed_and_sharpened(int page, double height, double tilt, double turn, float offset)
    {
        var target = MarkerDatabaseIo.Read(pages.BookA)[page];
        var (frame, truth) = Frames.Of(pages.Pages[page], Frames.Mild(tilt, turn, height) with { BlurSigma = 1, NoiseSigma = 4 });
        using (frame)
        using (var grey = Grey(frame))
        using (var refiner = new TemplateRefiner())
        {
            var r = refiner.Refine(grey, target, HomographyTo(target, Off(truth, offset)), 2);
            Assert.NotNull(r);
            // A pixel on average; a corner far from the page's detail is extrapolated, and allowed a little more.
            Assert.True(MeanError(r.H, target, truth) < 1.0 && MaxError(r.H, target, truth) < 1.5,
                $"corner error {MeanError(r.H, target, truth):F2} px mean, {MaxError(r.H, target, truth):F2} px worst");
            // The next frame follows it from there.
            var tracked = refiner.Refine(grey, target, r.H, 1);
            Assert.NotNull(tracked);
            Assert.True(MeanError(tracked.H, target, truth) < 1.0 && MaxError(tracked.H, target, truth) < 1.5,
                $"tracked corner error {MeanError(tracked.H, target, truth):F2} px mean, {MaxError(tracked.H, target, truth):F2} px worst");
        }
        target.DisposeImages();
    }

    [Fact]
    public void A_page_partly_out_of_the_picture_is_still_followed()
    {
        var target = MarkerDatabaseIo.Read(pages.BookA)[1];
        var c = Frames.Mild(20, 15, 0.8);
        var (_, placed) = Frames.Of(pages.Pages[1], c);
        // A third of the page beyond the left edge.
        float dx = -(placed[1].X - placed[0].X) / 3 - placed.Min(p => p.X);
        var truth = placed.Select(p => new Point2f(p.X + dx, p.Y)).ToArray();
        using var frame = Frames.Shifted(pages.Pages[1], placed, c, dx, 0);
        using var grey = Grey(frame);
        using var refiner = new TemplateRefiner();
        var r = refiner.Refine(grey, target, HomographyTo(target, Off(truth, 1.5f)), 1);
        Assert.NotNull(r);
        // The corner out of the picture is extrapolated, so it is allowed a little more.
        Assert.True(MaxError(r.H, target, truth) < 2.0, $"corner error {MaxError(r.H, target, truth):F2} px");
        target.DisposeImages();
    }

    public enum Wrong { OtherPage, PageOfOtherBook, ShiftedAcross, ShiftedDown, NoPage }

    [Theory]
    [InlineData(Wrong.OtherPage, 0.7)]
    [InlineData(Wrong.OtherPage, 0.3)]
    [InlineData(Wrong.PageOfOtherBook, 0.6)]
    [InlineData(Wrong.ShiftedAcross, 0.7)]
    [InlineData(Wrong.ShiftedDown, 0.5)]
    [InlineData(Wrong.NoPage, 0.7)]
    public void A_wrong_page_or_a_wrong_place_is_rejected(Wrong kind, double height)
    {
        var bookA = MarkerDatabaseIo.Read(pages.BookA);
        var bookB = MarkerDatabaseIo.Read(pages.BookB);
        var c = Frames.Mild(25, 40, height);
        var (frame, truth) = Frames.Of(pages.Pages[1], c);
        using (frame)
        {
            using var shown = kind == Wrong.NoPage ? Frames.Empty(c.BackgroundSeed) : frame.Clone();
            using var grey = Grey(shown);
            // The claimed page and where it is claimed to be.
            var target = kind switch { Wrong.OtherPage => bookA[0], Wrong.PageOfOtherBook => bookB[0], _ => bookA[1] };
            float w = truth[1].X - truth[0].X, hgt = truth[3].Y - truth[0].Y;
            var claimed = kind switch
            {
                Wrong.ShiftedAcross => truth.Select(p => new Point2f(p.X + w * 0.4f, p.Y)).ToArray(),
                Wrong.ShiftedDown => truth.Select(p => new Point2f(p.X, p.Y + hgt * 0.35f)).ToArray(),
                _ => truth,
            };
            using var refiner = new TemplateRefiner();
            Assert.Null(refiner.Refine(grey, target, HomographyTo(target, claimed), 2));
        }
        foreach (var t in bookA.Concat(bookB)) t.DisposeImages();
    }

    [Fact]
    public void A_refiner_that_searched_one_frame_refines_the_next_in_the_same_buffer_as_a_new_one_would()
    {
        var target = MarkerDatabaseIo.Read(pages.BookA)[1];
        var c = Frames.Mild(30, 70, 0.6);
        var (frame, truth) = Frames.Of(pages.Pages[1], c);
        using (frame)
        using (var empty = Frames.Empty(c.BackgroundSeed))
        using (var pageGrey = Grey(frame))
        using (var grey = Grey(empty))
        using (var refiner = new TemplateRefiner())
        using (var fresh = new TemplateRefiner())
        {
            var guess = HomographyTo(target, Off(truth, 3));
            // Nothing there: the search goes as wide as it can on the empty frame.
            Assert.Null(refiner.Refine(grey, target, guess, 2));
            // The camera's next frame, written over the last one's pixels.
            var before = grey.Data;
            pageGrey.CopyTo(grey);
            Assert.Equal(before, grey.Data);
            var r = refiner.Refine(grey, target, guess, 2);
            Assert.NotNull(r);
            Assert.True(MaxError(r.H, target, truth) < 1.0, $"corner error {MaxError(r.H, target, truth):F2} px");
            var expected = fresh.Refine(pageGrey, target, guess, 2);
            Assert.NotNull(expected);
            Assert.Equal(expected.H, r.H);
            Assert.Equal(expected.Inliers, r.Inliers);
            // And back: the page's pixels gone, the page is gone.
            empty.CopyTo(frame);
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            Assert.Null(refiner.Refine(grey, target, r.H, 2));
        }
        target.DisposeImages();
    }

    [Fact]
    public void Track_points_cover_the_page_even_when_only_the_first_few_are_used()
    {
        var target = MarkerDatabaseIo.Read(pages.BookA)[0];
        for (int level = 0; level < 3; level++)
        {
            var track = target.TrackAt(level);
            var image = target.ReferenceAt(level);
            Assert.InRange(track.Points.Length, 40, TargetData.MaxTrackPoints);
            var first = track.Points.Take(track.Points.Length / 4).ToArray();
            // Every quarter of the page holds some of the first quarter of the points.
            for (int q = 0; q < 4; q++)
            {
                bool right = (q & 1) != 0, bottom = (q & 2) != 0;
                Assert.Contains(first, p => p.X >= image.Cols / 2f == right && p.Y >= image.Rows / 2f == bottom);
            }
            // Each stored patch is the reference around its point: the whole window where the level has room,
            // the level reflected at its edge where a wide patch reaches past it.
            int side = track.Side, half = side / 2;
            Assert.Equal(TargetData.StoredRadiusAt(level) * 2 + 3, side);
            for (int k = 0; k < track.Points.Length; k++)
            {
                var p = track.Points[k];
                var patch = track.Patches.AsSpan(k * side * side, side * side);
                for (int y = 0; y < side; y++)
                    for (int x = 0; x < side; x++)
                        Assert.Equal(image.At<byte>(Reflect((int)p.Y - half + y, image.Rows), Reflect((int)p.X - half + x, image.Cols)), patch[y * side + x]);
            }
        }
        target.DisposeImages();
    }

    /// <summary>An index past either end of 0..n-1 mirrored about the end pixel.</summary>
    private static int Reflect(int i, int n) => i < 0 ? -i : i >= n ? 2 * (n - 1) - i : i;

    [Fact]
    public void Workers_asking_for_track_points_at_once_all_get_the_same_ones()
    {
        var target = MarkerDatabaseIo.Read(pages.BookA)[0];
        var seen = new TargetData.TrackLevel[8];
        Parallel.For(0, seen.Length, i => seen[i] = target.TrackAt(2));
        Assert.All(seen, s => Assert.Same(seen[0], s));
        target.DisposeImages();
    }

    [Fact]
    public void A_colour_frame_is_refused_with_a_clear_error()
    {
        var target = MarkerDatabaseIo.Read(pages.BookA)[1];
        var (frame, truth) = Frames.Of(pages.Pages[1], Frames.Mild());
        using (frame)
        using (var refiner = new TemplateRefiner())
        {
            var e = Assert.Throws<ArgumentException>(() => refiner.Refine(frame, target, HomographyTo(target, truth)));
            Assert.Contains("grey", e.Message, StringComparison.Ordinal);
        }
        target.DisposeImages();
    }

    [Theory]
    // page (0, 1: book A; 2: lines of text only), height of the page in the frame, tilt, turn, blur,
    // noise, text lines the claim is off along the page's height, passes. Each of these was once
    // accepted ten to sixty pixels off: the patches on the lines settled on the neighbouring line.
    [InlineData(1, 0.57, 23, 91, 0.7, 1.8, -1, 2)]
    [InlineData(1, 0.75, 41, 118, 0.88, 2.6, 1, 2)]
    [InlineData(1, 0.83, 53, 270, 0.08, 6.2, 1, 2)]
    [InlineData(0, 0.47, 54, 261, 1.22, 6.6, -1, 2)]
    [InlineData(1, 0.32, 2, 244, 0.65, 2.1, -1, 1)]
    [InlineData(1, 0.9, 21, 3, 0.16, 4.2, 1, 1)]
    [InlineData(1, 0.61, 0, 55, 1.18, 6.6, -1, 1)]
    [InlineData(2, 0.51, 42, 105, 1.04, 2.1, -1, 1)]
    [InlineData(2, 0.59, 41, 306, 0.85, 3.2, -1, 1)]
    // A sharp page of text, one and two lines off.
    [InlineData(2, 0.9, 10, 5, 0.5, 3, 1, 2)]
    [InlineData(2, 0.9, 10, 5, 0.5, 3, -2, 2)]
    [InlineData(2, 0.25, 15, 300, 0.5, 3, -1, 2)]
    // Far pages, checked at the small reference levels.
    [InlineData(2, 0.2, 15, 300, 0.5, 3, 1, 2)]
    [InlineData(2, 0.17, 5, 40, 1.0, 5, -1, 2)]
    [InlineData(2, 0.16, 30, 200, 0.3, 2, 2, 2)]
    [InlineData(1, 0.2, 20, 120, 0.8, 4, 1, 2)]
    [InlineData(0, 0.18, 10, 75, 0.5, 3, -1, 2)]
    public void A_claim_a_text_line_off_is_refined_onto_the_page_or_rejected(int page, double height, double tilt, double turn,
        double blur, double noise, double lines, int passes)
    {
        var target = page < 2 ? MarkerDatabaseIo.Read(pages.BookA)[page] : MarkerDatabaseIo.Read(text.Book)[0];
        var image = page < 2 ? pages.Pages[page] : text.Page;
        var (frame, truth) = Frames.Of(image, Frames.Mild(tilt, turn, height) with { BlurSigma = blur, NoiseSigma = noise });
        using (frame)
        using (var grey = Grey(frame))
        using (var refiner = new TemplateRefiner())
        {
            // Both page images draw their lines this far apart.
            double step = TextPageFixture.LineStep * target.RefHeight / (double)image.Rows;
            var claim = Homography.Multiply(HomographyTo(target, truth), [1, 0, 0, 0, 1, lines * step, 0, 0, 1]);
            var r = refiner.Refine(grey, target, claim, passes);
            if (r != null) Assert.True(MaxError(r.H, target, truth) < 1.0, $"accepted {MaxError(r.H, target, truth):F2} px off");
            // Nor when the claim comes with as many feature matches as a page's firm place.
            var firm = refiner.Confirm(grey, [target], new Detection(0, claim, TemplateRefiner.FirmInliers, TemplateRefiner.FirmInliers));
            if (firm != null) Assert.True(MaxError(firm.H, target, truth) < 1.0, $"firm claim accepted {MaxError(firm.H, target, truth):F2} px off");
        }
        target.DisposeImages();
    }

    /// <summary>A generated page that, filling the frame in heavy blur and noise with a quarter of it covered, fails the regions' check at its true place.</summary>
    private static readonly Lazy<(Mat Page, TargetData Target)> Covered = new(() =>
    {
        var page = SyntheticPage.Generate(1020, 600, 800);
        return (page, new MarkerCompiler().CompilePage("covered", page).Target);
    });

    [Theory]
    // A proposal at the page's true place: its RANSAC inliers, from the outline search or not, confirmed.
    [InlineData(96, false, true)]
    [InlineData(TemplateRefiner.FirmInliers, false, true)]
    [InlineData(TemplateRefiner.FirmInliers - 1, false, false)]
    [InlineData(0, true, false)]
    public void A_page_its_features_place_firmly_is_given_though_blur_noise_and_a_cover_hide_its_regions(int inliers, bool fromOutline, bool confirmed)
    {
        var (page, target) = Covered.Value;
        var c = new FrameConditions(Tilt: 49.7, TiltAxis: 302.9, Rotation: 53.9, HeightFraction: 0.944, CentreX: 0.665, CentreY: 0.607,
            Occlusion: 0.23, NoiseSigma: 7.6, BlurSigma: 1.4, JpegQuality: 76, LightStrength: 0.5, BackgroundSeed: 5420);
        var (frame, truth) = Frames.Of(page, c);
        using (frame)
        using (var grey = Grey(frame))
        using (var refiner = new TemplateRefiner())
        {
            var h = HomographyTo(target, truth);
            // The frame is one the regions' check turns down, however right the place.
            Assert.Null(refiner.Refine(grey, target, h, 2));
            var d = refiner.Confirm(grey, [target], new Detection(0, h, inliers, inliers, fromOutline));
            Assert.Equal(confirmed, d != null);
            if (d != null) Assert.True(MaxError(d.H, target, truth) < 1.5, $"corner error {MaxError(d.H, target, truth):F2} px");
        }
    }

    /// <summary>
    /// Far page frames of the tracker suite in which another generated page's letters matched the page's
    /// letters under one homography (18 and 15 RANSAC inliers), putting the other page on the text, where
    /// half its patches agreed: the page's seed, the other page's, the frame and that homography.
    /// </summary>
    private static readonly (int PageSeed, int OtherSeed, FrameConditions Frame, double[] OtherH)[] LetterLookalikes =
    [
        (
            1015, 1022,
            new FrameConditions(51.717292776665325, 137.4565192952084, 223.570036023655, 0.18637777237052924, 0.3960938521177014, 0.5120843765382117,
                0, 3.0227336562344496, 0.44977794655122705, 76, 0.3214055915928472, 5115),
            [-0.08540374785661697, 0.10043220967054367, 210.60195922851562, 0.18396322429180145, 0.1705804020166397, 249.5430145263672,
                0.00022928279940970242, 0.001110506011173129, 1]
        ),
        (
            1019, 1030,
            new FrameConditions(63.28183621088129, 93.43544560178903, 282.1872046972565, 0.1681699129092367, 0.3265999281902797, 0.6017109831337403,
                0, 2.1880249428507055, 0.4413371570135174, 70, 0.37595266517063264, 5519),
            [-0.08368964493274689, -0.11349973827600479, 82.26976013183594, -0.23620876669883728, -0.3283337354660034, 339.8942565917969,
                -0.0008958238177001476, -0.0008313262951560318, 1]
        ),
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_far_page_s_letters_matched_on_another_page_do_not_give_that_page(int lookalike)
    {
        var (pageSeed, otherSeed, c, otherH) = LetterLookalikes[lookalike];
        var compiler = new MarkerCompiler();
        using var page = SyntheticPage.Generate(pageSeed, 600, 800);
        using var otherPage = SyntheticPage.Generate(otherSeed, 600, 800);
        TargetData[] targets = [compiler.CompilePage("page", page).Target, compiler.CompilePage("other", otherPage).Target];
        var (frame, truth) = Frames.Of(page, c);
        using (frame)
        using (var grey = Grey(frame))
        using (var refiner = new TemplateRefiner())
        {
            var proposal = new Detection(1, otherH, 18, 40);
            // Half the other page's patches agree there: the patches alone would give it.
            var r = refiner.Refine(grey, targets[1], otherH, 2);
            Assert.NotNull(r);
            Assert.True(r.Inliers < TemplateRefiner.SmallPageShare * r.Tried);
            Assert.Null(refiner.Confirm(grey, targets, proposal));
            // The page itself, proposed as weakly at its true place, is given.
            var d = refiner.Confirm(grey, targets, new Detection(0, HomographyTo(targets[0], truth), 18, 40));
            Assert.NotNull(d);
            Assert.True(MaxError(d.H, targets[0], truth) < 2.0, $"corner error {MaxError(d.H, targets[0], truth):F2} px");
        }
    }

    /// <summary>
    /// A photograph-like brick wall, 800x800: rows of bricks 64x40 pixels, each of its own shade and grain, in light
    /// mortar. Reduced to the reference's small levels its joints are a pixel or two apart.
    /// </summary>
    private static readonly Lazy<(Mat Page, TargetData Target)> Bricks = new(() =>
    {
        var rng = new Random(5);
        var page = new Mat(800, 800, MatType.CV_8UC3, new Scalar(188, 192, 196));
        using (var grain = new Mat(800, 800, MatType.CV_8UC3))
        {
            for (int row = 0, y = 0; y < 800; row++, y += 40)
                for (int x = row % 2 == 0 ? -32 : 0; x < 800; x += 64)
                {
                    int tone = 105 + rng.Next(16);
                    Cv2.Rectangle(page, new Rect(x + 2, y + 2, 60, 36), new Scalar(tone - 10, tone, tone + 25), -1);
                }
            Cv2.Randn(grain, Scalar.All(0), Scalar.All(9));
            Cv2.Add(page, grain, page);
        }
        return (page, new MarkerCompiler().CompilePage("bricks", page).Target);
    });

    [Fact]
    public void A_level_that_holds_only_the_finest_pattern_of_the_page_is_told_from_one_with_coarser_detail()
    {
        var bricks = Bricks.Value.Target;
        var generated = Frames.GeneratedTargets(1)[0];
        // The joints are several pixels apart at level 2, two or three at level 3.
        Assert.True(bricks.HoldsCoarseDetail(2));
        Assert.False(bricks.HoldsCoarseDetail(3));
        // A generated page keeps its blocks and lines at every level.
        for (int level = 1; level < TargetData.Levels; level++) Assert.True(generated.HoldsCoarseDetail(level), $"level {level}");
    }

    [Theory]
    // height of the brick wall in the frame, tilt, turn, corner offset of the proposal: a far wall, compared at
    // reference levels whose coarser levels hold only the joints, which the frame's own reduction blurs away.
    [InlineData(0.28, 18, 182, 0)]
    [InlineData(0.26, 45, 40, 2)]
    [InlineData(0.25, 23, 308, 1)]
    [InlineData(0.24, 36, 171, 0)]
    [InlineData(0.22, 44, 272, 1)]
    [InlineData(0.21, 54, 249, 2)]
    [InlineData(0.2, 43, 73, 0)]
    [InlineData(0.2, 3, 26, 2)]
    public void A_fine_repeated_pattern_proposed_at_its_true_place_is_confirmed(double height, double tilt, double turn, float offset)
    {
        var (page, target) = Bricks.Value;
        var (frame, truth) = Frames.Of(page, Frames.Mild(tilt, turn, height) with { NoiseSigma = 6, BlurSigma = 0.6, JpegQuality = 75 });
        using (frame)
        using (var grey = Grey(frame))
        using (var refiner = new TemplateRefiner())
        {
            var claim = HomographyTo(target, Off(truth, offset));
            var d = refiner.Confirm(grey, [target], new Detection(0, claim, 20, 40));
            Assert.NotNull(d);
            Assert.True(MaxError(d.H, target, truth) < 1.5, $"corner error {MaxError(d.H, target, truth):F2} px");
            // Searched from its finer levels alone, the wall is still not found where it is not.
            using var empty = Frames.Empty(7);
            using var emptyGrey = Grey(empty);
            Assert.Null(refiner.Confirm(emptyGrey, [target], new Detection(0, claim, 20, 40)));
        }
    }

    [Fact]
    public void A_page_of_lines_repeats_a_line_down_and_a_page_of_pictures_does_not()
    {
        var lines = MarkerDatabaseIo.Read(text.Book)[0];
        var pictures = MarkerDatabaseIo.Read(pages.BookA)[1];
        // One text line at the quarter reference.
        double step = TextPageFixture.LineStep * lines.RefHeight / (double)text.Page.Rows / 4;
        Assert.Contains(lines.RepeatShifts(2), s => Math.Abs(s.X) <= 1 && Math.Abs(Math.Abs(s.Y) - step) <= 1);
        Assert.Empty(pictures.RepeatShifts(2));
        Assert.Empty(pictures.RepeatShifts(3));
        lines.DisposeImages();
        pictures.DisposeImages();
    }

    [Theory]
    // height of the page of lines in the frame, tilt, turn, blur, noise: near, middling and far pages (compared
    // at reference levels 0 to 2), sharp and blurred. (Further off, where the lines are two pixels apart in the
    // frame, a line's slide is not to be seen.)
    [InlineData(0.85, 20, 10, 0.4, 2)]
    [InlineData(0.77, 24, 200, 1.5, 1)]
    [InlineData(0.6, 40, 300, 0.6, 5)]
    [InlineData(0.4, 48, 75, 0.3, 0)]
    [InlineData(0.3, 55, 130, 1.0, 5)]
    [InlineData(0.22, 20, 250, 1.1, 7)]
    public void A_pose_one_line_along_a_page_of_lines_is_told_from_its_true_place(double height, double tilt, double turn, double blur, double noise)
    {
        var target = MarkerDatabaseIo.Read(text.Book)[0];
        var (frame, truth) = Frames.Of(text.Page, Frames.Mild(tilt, turn, height) with { BlurSigma = blur, NoiseSigma = noise });
        using (frame)
        using (var grey = Grey(frame))
        using (var refiner = new TemplateRefiner())
        {
            double step = TextPageFixture.LineStep * target.RefHeight / (double)text.Page.Rows;
            var h = HomographyTo(target, truth);
            Assert.False(refiner.SlidAlongRepeat(grey, target, h));
            foreach (int lines in new[] { -1, 1 })
                Assert.True(refiner.SlidAlongRepeat(grey, target, Homography.Multiply(h, [1, 0, 0, 0, 1, lines * step, 0, 0, 1])), $"{lines} line(s) off");
            // The page's true place is given.
            Assert.NotNull(refiner.Confirm(grey, [target], new Detection(0, h, 20, 40)));
        }
        target.DisposeImages();
    }
}
