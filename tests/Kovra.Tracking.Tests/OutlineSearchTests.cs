using Kovra.Tracking.Compiler;
using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>Pages found from their outline and layout, with the feature looks kept from proposing anything.</summary>
[Collection("pages")]
public sealed class OutlineSearchTests(PageFixture pages)
{
    private static TargetData[] Targets => Frames.GeneratedTargets(12);

    private static List<Detection> OutlinesOnly(Mat frame, TargetData[] targets)
    {
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        using var recognizer = new Recognizer(targets, new LshIndex(targets)) { ShortlistVotes = int.MaxValue };
        using var refiner = new TemplateRefiner();
        return recognizer.Recognize(grey, null, d => refiner.Confirm(grey, targets, d));
    }

    [Theory]
    // Far pages, under a quarter of the frame's height: turned, tilted, blurred.
    [InlineData(0, 0, 0.18, 0.4)]
    [InlineData(25, 70, 0.2, 0.8)]
    [InlineData(30, 160, 0.24, 0.7)]
    [InlineData(10, 300, 0.16, 0.6)]
    public void A_far_page_is_found_by_its_outline_with_its_corners_in_place(double tilt, double rotation, double height, double blur)
    {
        var targets = Targets;
        var c = Frames.Mild(tilt, rotation, height, background: 21) with { BlurSigma = blur };
        var (frame, truth) = Frames.Of(pages.Pages[1], c);
        using (frame)
        {
            var found = OutlinesOnly(frame, targets);
            var d = Assert.Single(found);
            Assert.True(d.FromOutline);
            Assert.Equal(1, d.Target);
            double error = Frames.MaxCornerError(d.H, targets[1], truth);
            Assert.True(error < 2.0, $"corner error {error:F2} px");
        }
    }

    [Theory]
    // Rows compared four at a time, and the rows left over after the last four.
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(13)]
    public void All_pages_layouts_compared_at_once_score_as_each_compared_alone(int count)
    {
        var rng = new Random(count);
        float[] Layout() => [.. Enumerable.Range(0, PageOutlines.Side * PageOutlines.Side).Select(_ => (float)(rng.NextDouble() - 0.5))];
        var seen = Layout();
        var layouts = Enumerable.Range(0, count).Select(_ => Layout()).ToArray();
        var scores = new float[count];
        PageOutlines.Correlations(seen, [.. layouts.SelectMany(l => l)], scores);
        for (int r = 0; r < count; r++) Assert.Equal(PageOutlines.Correlation(seen, layouts[r]), scores[r], 3);
    }

    [Fact]
    public void No_outline_of_the_background_passes_for_a_page()
    {
        var targets = Targets;
        for (int background = 40; background < 52; background++)
        {
            using var frame = Frames.Empty(background);
            Assert.Empty(OutlinesOnly(frame, targets));
        }
    }

    [Theory]
    // Where page 1 is placed on a far frame of it, and whether it is clearly page 1 there.
    [InlineData("true place", 1.0, false, true)]
    // On the page's inner block (where another page's patches find lookalikes in its print).
    [InlineData("inner block", 0.75, false, false)]
    // At the true place, but a near copy of the page is active too: the layout cannot tell them apart.
    [InlineData("beside a near copy", 1.0, true, false)]
    public void A_placed_outline_must_be_its_page_and_clearly_no_other(string what, double shrink, bool nearCopy, bool clearly)
    {
        var targets = Targets;
        if (nearCopy)
        {
            using var copy = pages.Pages[1].Clone();
            Cv2.Circle(copy, new Point(500, 700), 30, Scalar.All(0), -1);
            targets = [.. targets, new MarkerCompiler().CompilePage("copy", copy).Target];
        }
        var (frame, truth) = Frames.Of(pages.Pages[1], Frames.Mild(20, 40, 0.22, background: 23));
        using var grey = new Mat();
        using (frame) Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        var t = targets[1];
        var toFrame = Frames.TruthHomography(t, truth);
        // The page squeezed about its centre into the part of itself it is placed on.
        double cx = t.RefWidth / 2.0, cy = t.RefHeight / 2.0;
        var h = Homography.Multiply(toFrame, [shrink, 0, cx * (1 - shrink), 0, shrink, cy * (1 - shrink), 0, 0, 1]);
        var (own, margin, _) = PageOutlines.FineMatch(grey, targets, 1, h);
        // With the fewest patches agreeing that an outline proposal may have, the layout alone must carry it.
        Assert.True(TemplateRefiner.OutlineLayoutHolds(TemplateRefiner.OutlineMinShare, own, margin) == clearly, $"{what}: likeness {own:F3}, margin {margin:F3}");
    }

    [Theory]
    // A twin of page 1: its layout, its print mirrored in tiles. Far off, with small tiles, the camera cannot
    // tell the two apart and neither is given from the outline (until now both were: most of their patches agree).
    [InlineData(16, 0.18, false)]
    // Nearer, with larger tiles, the print shows which page it is.
    [InlineData(32, 0.35, true)]
    public void A_page_with_a_twin_of_its_layout_is_given_from_its_outline_only_when_its_print_tells(int tile, double height, bool told)
    {
        using var twin = pages.Pages[1].Clone();
        int rows = twin.Rows, cols = twin.Cols;
        for (int y = 0; y + tile <= rows; y += tile)
            for (int x = 0; x + tile <= cols; x += tile)
                using (var part = new Mat(twin, new Rect(x, y, tile, tile))) Cv2.Flip(part, part, FlipMode.Y);
        TargetData[] targets = [.. Targets, new MarkerCompiler().CompilePage("twin", twin).Target];
        var (frame, truth) = Frames.Of(pages.Pages[1], Frames.Mild(20, 40, height, background: 23) with { NoiseSigma = 5 });
        using var grey = new Mat();
        using (frame) Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        var t = targets[1];
        var h = Frames.TruthHomography(t, truth);
        using var refiner = new TemplateRefiner();
        Assert.Equal(told, refiner.Confirm(grey, targets, new Detection(1, h, 0, 0, FromOutline: true)) != null);
        Assert.Null(refiner.Confirm(grey, targets, new Detection(targets.Length - 1, h, 0, 0, FromOutline: true)));
    }

    [Theory]
    // Steep, far and blurred: the page's layout in the fine square is less like its own than a face-on
    // page's (under 0.94), but no other page comes near it.
    [InlineData(60, 0.16, 1.3, 3)]
    [InlineData(62, 0.16, 1.3, 5)]
    [InlineData(64, 0.16, 1.0, 5)]
    public void A_steep_far_page_proposed_at_its_true_place_is_confirmed(double tilt, double height, double blur, int p)
    {
        var targets = Targets;
        using var page = SyntheticPage.Generate(11 + p, 600, 800);
        var (frame, truth) = Frames.Of(page, Frames.Mild(tilt, 40, height, background: 23) with { BlurSigma = blur, NoiseSigma = 4 });
        using var grey = new Mat();
        using (frame) Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        var t = targets[p];
        using var refiner = new TemplateRefiner();
        var confirmed = refiner.Confirm(grey, targets, new Detection(p, Frames.TruthHomography(t, truth), 0, 0, FromOutline: true));
        Assert.NotNull(confirmed);
        // The far edge of a page this steep spans a few pixels: its corners are less certain than a face-on page's.
        double error = Frames.MaxCornerError(confirmed.H, t, truth);
        Assert.True(error < 4.0, $"corner error {error:F2} px");
    }

    /// <summary>
    /// A far page among 40 generated ones (a sixth of the frame's height, tilted 49 degrees): the enlarged look
    /// proposes page 28 over it, whose patches two thirds agree there, and the outline search proposes page 18 a
    /// quarter turn over it, whose patches agree as much as the page's own.
    /// </summary>
    private static readonly FrameConditions FarAmongLookalikes = new(49.08126142066031, 141.72736617816955, 326.5337958031026,
        0.16925709139055437, 0.4986037717194314, 0.6152478672169372, 0, 5.735868192154853, 0.6101063178433601, 89, 0.01904204279139733, 1064);

    [Theory]
    // The whole search, and the outline search alone as a caller on a budget takes it.
    [InlineData(-1)]
    [InlineData(1)]
    public void A_far_page_among_pages_of_its_kind_is_given_as_itself_and_no_other(int look)
    {
        var targets = Frames.GeneratedTargets(40);
        using var page = SyntheticPage.Generate(11 + 23, 600, 800);
        var (frame, truth) = Frames.Of(page, FarAmongLookalikes);
        using var grey = new Mat();
        using (frame) Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        using var recognizer = new Recognizer(targets, new LshIndex(targets));
        using var refiner = new TemplateRefiner();
        Func<Detection, Detection?> confirm = d => refiner.Confirm(grey, targets, d);
        var found = look < 0 ? recognizer.Recognize(grey, null, confirm) : recognizer.RecognizeFar(grey, look, null, confirm);
        Assert.Equal([23], found.Select(d => d.Target));
        double error = Frames.MaxCornerError(found[0].H, targets[23], truth);
        Assert.True(error < 2.0, $"corner error {error:F2} px");
    }

    [Theory]
    // The second outline: moved right by dx, turned a quarter about its centre, or mirrored (listed the other way round).
    [InlineData("the same", 0, false, false, 1.0)]
    [InlineData("a quarter of it", 150, false, false, 0.25)]
    [InlineData("side by side", 200, false, false, 0.0)]
    [InlineData("apart", 400, false, false, 0.0)]
    [InlineData("turned a quarter", 0, true, false, 2 / 3.0)]
    [InlineData("listed the other way round", 50, false, true, 0.75)]
    public void Two_outlines_share_the_part_of_the_smaller_that_both_cover(string what, float dx, bool turned, bool reversed, double shared)
    {
        Point2f[] a = [new(100, 100), new(300, 100), new(300, 400), new(100, 400)];
        var b = a.Select(p => turned ? new Point2f(200 - (p.Y - 250), 250 + (p.X - 200)) : new Point2f(p.X + dx, p.Y)).ToArray();
        if (reversed) Array.Reverse(b);
        Assert.True(Math.Abs(Recognizer.Overlap(a, b) - shared) < 0.01, $"{what}: {Recognizer.Overlap(a, b):F3}");
    }

    [Fact]
    public void A_dark_band_along_the_page_edge_gives_an_outline_without_it()
    {
        using var page = SyntheticPage.Generate(11, 600, 800);
        using var grey = new Mat();
        Cv2.CvtColor(page, grey, ColorConversionCodes.BGR2GRAY);
        grey[new Rect(0, 0, 600, 100)].SetTo(Scalar.All(40));
        var outlines = PageOutlines.ReferenceOutlines(grey);
        Assert.Equal([new Point2f(0, 0), new Point2f(600, 0), new Point2f(600, 800), new Point2f(0, 800)], outlines[0].Quad);
        // The bright part's outline: top corners on the band's lower edge, the rest on the page's edge.
        Point2f[] below = [new(0, 100), new(600, 100), new(600, 800), new(0, 800)];
        Assert.Contains(outlines, o => Enumerable.Range(0, 4).All(k => o.Quad[k].DistanceTo(below[k]) < 8));
    }
}
