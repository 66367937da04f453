/*
 * Compiles one page of each kind and checks the score and warning that come back. A rich page must
 * score at least 80 with no warning; a blank or tiled one must score at most 50 and have a warning
 * that names the trial views and the reason. A last test turns the trial off with TryViews, where
 * the warning speaks of the feature count instead.
 */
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
