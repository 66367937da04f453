/*
 * Checks that start-up notices and shrinking panels stay visible and apart at several window
 * sizes. The two layout classes run the whole app: each case sets a route on a local TestServer,
 * sizes a TestWorld, launches it, waits for the notice, then compares screen-space boxes from
 * Bounds. Server routes, screen size and stored data are all put in place before Launch.
 * FitInParentTests launches nothing; it builds a parent and a panel by hand and calls Fit
 * directly.
 */
using System.Numerics;
using Kovra.App.Shell;
using Kovra.App.Startup;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Startup;

/// <summary>The start-up screen's notices lie whole inside the window in portrait and in landscape.</summary>
public sealed class PreloaderLayoutTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each case and awaits InitializeAsync before the test body, so
    /// the field is set by then and routes never carry over between cases.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static (Vector2 Min, Vector2 Max) Bounds(GameObject go)
    {
        // Taking the minimum and maximum over all four corners makes the box independent of the
        // order in which they come.
        var c = go.rectTransform.GetScreenCorners();
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_privacy_notice_and_the_failure_popup_are_whole_on_the_window(int width, int height)
    {
        // The 503 on the catalogue, with an empty data directory, is what brings up the failure
        // popup awaited below.
        _server.Status("/upload/kovra.json", 503);
        using var data = new TempDir();
        // Declared after the directory, so it is disposed first and the world is closed before its
        // files are deleted.
        using var w = new TestWorld(_server.Address, data.Path);
        w.SizeScreen(width, height);
        w.Launch();
        var pre = w.Find<PreLoaderHelper>()!;
        Assert.True(w.RunUntil(() => pre.imagePopumErrorInternet!.activeInHierarchy, 20), "no failure popup");
        w.Host.RunFrames(3);

        var parts = new[] { pre.imagePrivacyNotice!.transform.Find("Card")!.gameObject, pre.imagePopumErrorInternet!, pre.buttonReload! };
        // Inactive parts are not measured. The popup is known to be active from the wait above,
        // and the last assertion requires the same of the privacy notice.
        foreach (var part in parts.Where(p => p.activeInHierarchy))
        {
            var (min, max) = Bounds(part);
            // One pixel of slack absorbs rounding: at width 540, x may run from -1 to 541.
            Assert.True(min.X >= -1 && min.Y >= -1 && max.X <= width + 1 && max.Y <= height + 1,
                $"{part.name} lies outside the {width}x{height} window: {min} .. {max}");
        }
        Assert.True(pre.imagePrivacyNotice.activeInHierarchy);
    }
}

public sealed class UpdateNoticeLayoutTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(540, 960, "Вышла новая версия Kovra.")]
    [InlineData(960, 540, "Вышла новая версия Kovra.")]
    [InlineData(540, 960, "Вышла новая версия Kovra: новые книги, быстрая загрузка страниц, видео на весь экран и другие улучшения. Обновите приложение, чтобы читать новые книги.")]
    public void The_update_notice_s_title_message_and_buttons_each_have_their_own_place_on_the_card(int width, int height, string message)
    {
        // The catalogue announces 9.0.0 while TestWorld runs the app as 1.0.0. The message goes
        // into the JSON unescaped, so a case's text must hold no quotes or backslashes.
        _server.Text("/upload/kovra.json", SampleCatalogue.Json(extra: $", \"isTables\": true, \"appVersion\": \"9.0.0\", \"textsUpdate\": \"{message}\""));
        using var data = new TempDir();
        using var w = new TestWorld(_server.Address, data.Path);
        w.SizeScreen(width, height);
        w.Runtime.Prefs.SetInt("NewGame", 1);
        // A catalogue is stored from an earlier start: the fetched one is read against it.
        SampleCatalogue.Store(data.Path, withFiles: true);
        w.Launch();
        var pre = w.Find<PreLoaderHelper>()!;
        Assert.True(w.RunUntil(() => pre.imageUpdateApp!.activeInHierarchy, 20), "no update notice");
        w.Host.RunFrames(3);
        var card = pre.imageUpdateApp!.transform.Find("Card")!;
        // Makes sure the boxes are measured with this case's text, since the long message is what
        // strains the card.
        Assert.Equal(message, card.Find("Message")!.GetComponent<Text>()!.text);
        var parts = new[] { "Title", "Message", "UpdateAppBtn", "UpdateAppSkipBtn" }.Select(n => (Name: n, Box: Bounds(card.Find(n)!.gameObject))).ToList();
        var whole = Bounds(card.gameObject);
        foreach (var (name, (min, max)) in parts)
        {
            Assert.True(min.X >= whole.Min.X - 1 && min.Y >= whole.Min.Y - 1 && max.X <= whole.Max.X + 1 && max.Y <= whole.Max.Y + 1, $"{name} leaves the card");
            foreach (var (other, (omin, omax)) in parts.Where(p => p.Name != name))
                Assert.False(min.X < omax.X - 1 && omin.X < max.X - 1 && min.Y < omax.Y - 1 && omin.Y < max.Y - 1, $"{name} lies over {other}");
        }
    }

    private static (Vector2 Min, Vector2 Max) Bounds(GameObject go)
    {
        var c = go.rectTransform.GetScreenCorners();
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }
}

/// <summary>How a panel is kept whole on a parent smaller than itself.</summary>
public sealed class FitInParentTests : IDisposable
{
    private readonly TestWorld _world = new("http://127.0.0.1:9/");

    /// <summary>
    /// The test creates its objects through static calls, so this world's runtime has to be current
    /// first.
    /// </summary>
    public FitInParentTests() => _world.Runtime.MakeCurrent();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The scale is the room between pivot and parent edge, less a 40 margin, over the panel's
    /// extent on that side; the tighter side wins, capped at 1. Third row: 340 / 750 ≈ 0.453;
    /// fourth: 860 / 1500 ≈ 0.573.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Placements => new()
    {
        // parent height, panel height, the panel's offset from the parent's centre, pivot y, the scale it takes
        { 2000, 1500, 0, 0.5f, 1f },
        { 1000, 1500, 0, 0.5f, (1000 - 80) / 1500f },
        // Placed 120 below the centre, its lower half has 120 less room.
        { 1000, 1500, -120, 0.5f, (500 - 40 - 120) / 750f },
        // Hanging from a point 100 below the top: all of it goes below that point.
        { 1000, 1500, 400, 1f, (500 + 400 - 40) / 1500f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_panel_shrinks_about_its_pivot_until_it_fits_where_it_stands(float parentHeight, float height, float offset, float pivotY, float expected)
    {
        var parent = GameObject.CreateUI("parent");
        // At 3000 against the panel's 1000, width never limits the scale, so height alone decides
        // it.
        parent.rectTransform.sizeDelta = new Vector2(3000, parentHeight);
        var panel = GameObject.CreateUI("panel", parent.transform);
        panel.rectTransform.pivot = new Vector2(0.5f, pivotY);
        panel.rectTransform.sizeDelta = new Vector2(1000, height);
        panel.rectTransform.anchoredPosition = new Vector2(0, offset);
        var fit = panel.AddComponent<FitInParent>();
        fit.Fit();
        Assert.Equal(expected, panel.transform.localScale.X, 4);
        Assert.Equal(expected, panel.transform.localScale.Y, 4);
    }
}
