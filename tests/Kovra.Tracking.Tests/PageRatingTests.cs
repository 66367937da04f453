using Kovra.Tracking.Compiler;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>The compiler's rating, from trying each page on made-up camera views: what it says about kinds of pages.</summary>
public sealed class PageRatingTests
{
    private static Mat Page(string kind)
    {
        switch (kind)
        {
            case "rich":
                return SyntheticPage.Generate(21, 600, 800);
            case "blank":
                return new Mat(800, 600, MatType.CV_8UC3, Scalar.All(235));
            default:
                // One small picture tiled over the whole page: every detail is found again a tile away.
                using (var tile = new Mat(50, 50, MatType.CV_8UC3))
                {
                    Cv2.Randu(tile, Scalar.All(0), Scalar.All(255));
                    Cv2.GaussianBlur(tile, tile, new Size(0, 0), 1.2);
                    var page = new Mat();
                    // 16 rows by 12 columns of the 50 px tile give 800 by 600, the same size as
                    // the other kinds.
                    Cv2.Repeat(tile, 16, 12, page);
                    return page;
                }
        }
    }

    [Theory]
    [InlineData("rich", null)]
    [InlineData("blank", "too little texture")]
    [InlineData("tiled", "repeated pattern")]
    public void A_page_is_rated_by_how_often_it_is_found_and_a_weak_one_is_told_why(string kind, string? reason)
    {
        using var image = Page(kind);
        var (target, rating) = new MarkerCompiler().CompilePage(kind, image);
        // Only the rating is needed from here on, so the target's images are released before an
        // assertion can throw.
        target.DisposeImages();
        if (reason == null)
        {
            Assert.Null(rating.Warning);
            Assert.True(rating.Score >= 80, $"score {rating.Score}");
        }
        else
        {
            Assert.NotNull(rating.Warning);
            Assert.Contains("trial views", rating.Warning);
            Assert.Contains(reason, rating.Warning);
            Assert.True(rating.Score <= 50, $"score {rating.Score}");
        }
    }

    /// <summary>
    /// The rule on its own, from a made-up trial: one view in sixteen missed (2 of 32) warns that the page may be
    /// found in under 90% of frames, one miss does not; the reason follows from which views were missed.
    /// </summary>
    [Theory]
    [InlineData("rich", 1, 0, null)]
    [InlineData("rich", 2, 0, "too small in print")]
    [InlineData("rich", 1, 1, "too small in print")]
    [InlineData("rich", 0, 2, "too little sharp detail")]
    [InlineData("tiled", 1, 1, "repeated pattern")]
    [InlineData("tiled", 2, 0, "too small in print")]
    public void Two_missed_views_of_32_warn_with_the_reason_the_misses_point_to(string kind, int farMisses, int nearMisses, string? reason)
    {
        using var image = Page(kind);
        var (target, features) = new MarkerCompiler { TryViews = false }.CompilePage(kind, image);
        target.DisposeImages();
        var views = PageTrial.Views;
        var trial = Enumerable.Repeat(0.9, views.Length).ToArray();
        foreach (int v in Enumerable.Range(0, views.Length).Where(v => PageTrial.IsFar(views[v])).Take(farMisses)) trial[v] = 0;
        foreach (int v in Enumerable.Range(0, views.Length).Where(v => !PageTrial.IsFar(views[v])).Take(nearMisses)) trial[v] = 0;

        var rating = MarkerCompiler.Rate(target, features.Features, trial);
        if (kind == "tiled") Assert.True(rating.SelfSimilarity > 0.3, $"the tiled page repeats: {rating.SelfSimilarity:P0}");
        int missed = farMisses + nearMisses;
        if (reason == null)
        {
            Assert.Null(rating.Warning);
            return;
        }
        Assert.NotNull(rating.Warning);
        Assert.Contains($"found in {32 - missed} of 32 trial views, so it may be found in under 90% of frames; {reason}", rating.Warning);
        // A page lost only where it is small is not told to break up its repeats.
        if (reason == "too small in print") Assert.DoesNotContain("repeat", rating.Warning);
    }

    /// <summary>The page's picture printed at half its size on the same sheet, centred on blank paper.</summary>
    private static Mat PrintedSmaller(Mat page)
    {
        var sheet = new Mat(page.Rows, page.Cols, MatType.CV_8UC3, Scalar.All(238));
        using var small = new Mat();
        Cv2.Resize(page, small, new Size(page.Cols / 2, page.Rows / 2), 0, 0, InterpolationFlags.Area);
        using var at = new Mat(sheet, new Rect((page.Cols - small.Cols) / 2, (page.Rows - small.Rows) / 2, small.Cols, small.Rows));
        small.CopyTo(at);
        return sheet;
    }

    /// <summary>
    /// A picture printed at half its size is found in every drawn view, as the full-size one is, and those views rate the
    /// two alike; far away it is lost where the full-size one is not, and it rates lower, without a warning (the drawn
    /// views, which find it, decide that).
    /// </summary>
    [Fact]
    public void A_page_lost_far_away_rates_lower_though_every_drawn_view_finds_it()
    {
        using var full = SyntheticPage.Generate(24, 600, 800);
        using var smaller = PrintedSmaller(full);
        var compiler = new MarkerCompiler { TryViews = false };
        var trials = new[] { full, smaller }.Select(page =>
        {
            var (target, features) = compiler.CompilePage("page", page);
            var (views, distant) = PageTrial.Run(target, page);
            target.DisposeImages();
            return (Views: views, Distant: distant, Rating: MarkerCompiler.Rate(target, features.Features, views, distant));
        }).ToArray();

        foreach (var (views, _, rating) in trials)
        {
            Assert.All(views, s => Assert.True(s > 0));
            Assert.Null(rating.Warning);
        }
        Assert.True(Math.Abs(trials[0].Views.Average() - trials[1].Views.Average()) < 0.02, "the drawn views alone rate the two alike");
        Assert.True(trials[1].Distant.Count(s => s > 0) < trials[0].Distant.Count(s => s > 0), "the smaller print is lost in more far views");
        Assert.True(trials[1].Rating.Score < trials[0].Rating.Score, $"full size {trials[0].Rating.Score}, half size {trials[1].Rating.Score}");
    }

    /// <summary>The rule on its own: far views missed lower the score, by as much as they are missed, and never warn.</summary>
    [Fact]
    public void Far_views_missed_lower_the_score_and_do_not_warn()
    {
        using var image = Page("rich");
        var (target, features) = new MarkerCompiler { TryViews = false }.CompilePage("rich", image);
        target.DisposeImages();
        var views = Enumerable.Repeat(0.9, PageTrial.Views.Length).ToArray();
        var scores = new[] { 0, 4, PageTrial.DistantViews.Length }.Select(missed =>
        {
            var distant = Enumerable.Range(0, PageTrial.DistantViews.Length).Select(v => v < missed ? 0.0 : 0.9).ToArray();
            var rating = MarkerCompiler.Rate(target, features.Features, views, distant);
            Assert.Null(rating.Warning);
            return rating.Score;
        }).ToArray();
        Assert.Equal(90, scores[0]);
        Assert.True(scores[0] > scores[1] && scores[1] > scores[2], string.Join(", ", scores));
    }

    [Fact]
    public void Without_the_trial_the_rating_goes_by_the_features_alone()
    {
        using var image = Page("blank");
        var (target, rating) = new MarkerCompiler { TryViews = false }.CompilePage("blank", image);
        target.DisposeImages();
        // A uniform page yields no features, and with no trial to judge by, the score falls to 0.
        Assert.Equal(0, rating.Score);
        Assert.Contains("only 0 features", rating.Warning);
        Assert.DoesNotContain("trial views", rating.Warning);
    }
}
