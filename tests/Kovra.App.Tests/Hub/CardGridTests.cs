using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Hub;

/// <summary>
/// The grid of many books: a book card for every book, views only for the cards in and near the
/// view, lent on as the grid scrolls, covers held only while shown, and a card's state (a running
/// download among it) kept while no view shows it.
/// </summary>
public sealed class CardGridTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static JournalSerialized[] Many(int n) =>
        Enumerable.Range(0, n).Select(i => Books.Book("Книга " + i, "b" + i, effects: Books.Effect("b" + i + "_e", size: 1.5f))).ToArray();

    private static CardGrid Grid => EngineObject.FindObjectOfType<CardGrid>()!;

    private static ScrollRect Scroll => GameObject.Find("ScrollView")!.GetComponent<ScrollRect>()!;

    /// <summary>The views on the screen now, by the book each shows.</summary>
    private static Dictionary<string, CardView> Shown() => Grid.Views.ToDictionary(v => v.Card!.journalSerialized!.namePath);

    private static void ScrollTo(HubWorld h, float normalized)
    {
        Scroll.verticalNormalizedPosition = normalized;
        h.Frames(2);
    }

    [Fact]
    public void Only_the_cards_near_the_view_have_views_and_covers_and_scrolling_lends_them_on()
    {
        using var data = new TempDir();
        var books = Many(60);
        foreach (var b in books) Books.Cover(data.Path, b.namePath);
        using var h = new HubWorld(_server, Books.Catalogue(books), data.Path).Open();
        Assert.Equal(60, h.Cards.Count);
        Assert.Equal(books.Select(b => b.namePath), h.Cards.Select(c => c.journalSerialized!.namePath));
        int views = Grid.ViewCount;
        Assert.InRange(views, 4, 12);
        Assert.Contains("b0", Shown().Keys);
        Assert.DoesNotContain("b59", Shown().Keys);
        Assert.True(h.RunUntil(() => h.Hub.Covers.Pending == 0 && Shown().Values.All(v => v.ImageJournal!.sprite is not null), 10));
        // A view shows its book card: name, size, bar text and cover picture.
        var first = Shown()["b0"];
        Assert.Equal("Книга 0", first.nameBook!.text);
        Assert.Equal(h.Card("b0").sizeBook!.text, first.sizeBook!.text);
        Assert.Equal("Скачать", first.progressBarText!.text);
        Assert.Same(h.Card("b0").ImageJournal!.sprite, first.ImageJournal!.sprite);
        Assert.InRange(h.Hub.Covers.Held, 1, views);

        ScrollTo(h, 1);
        var bottom = Shown();
        Assert.Contains("b59", bottom.Keys);
        Assert.DoesNotContain("b0", bottom.Keys);
        Assert.Equal("Книга 59", bottom["b59"].nameBook!.text);
        // The views were lent on, not made anew, and the covers scrolled away are let go.
        Assert.Equal(views, Grid.ViewCount);
        Assert.Null(h.Card("b0").ImageJournal!.sprite);
        Assert.True(h.RunUntil(() => h.Card("b59").ImageJournal!.sprite is not null, 10));
        Assert.InRange(h.Hub.Covers.Held, 1, views);
        // Each view stands in its book's cell: the last book lies below the first of its row.
        var rt = bottom["b59"].gameObject.rectTransform;
        Assert.Equal((h.Card("b59").transform as RectTransform)!.anchoredPosition, rt.anchoredPosition);
        Assert.True(rt.anchoredPosition.Y < (h.Card("b0").transform as RectTransform)!.anchoredPosition.Y);

        // A press on a view is a press on its book card.
        h.Press(bottom["b58"].btnLoad!.gameObject);
        Assert.Contains("glo_hub_b58_upload", h.World.Analytics.Events);
    }

    [Fact]
    public void A_download_goes_on_while_its_card_is_scrolled_away_and_shows_on_its_return()
    {
        var books = Many(40);
        Books.Publish(_server, books[0]);
        var gate = new TaskCompletionSource();
        _server.Stall("/c/android/" + books[0].Bundles[0].bundleurl, Books.Body("e.pack3d"), gate);
        using var h = new HubWorld(_server, Books.Catalogue(books)).Open();
        var card = h.Card("b0");
        h.Press(Shown()["b0"].btnLoad!.gameObject);
        Assert.True(h.RunUntil(() => _server.RequestCount("/c/android/" + books[0].Bundles[0].bundleurl) == 1));
        h.Frames(2);
        // The view shows the run's progress as the card's own bar has it.
        Assert.EndsWith("%", Shown()["b0"].progressBarText!.text);
        Assert.Equal(card.progressBarText!.text, Shown()["b0"].progressBarText!.text);
        Assert.Equal(card.progressBarImage!.transform.localScale, Shown()["b0"].progressBarImage!.transform.localScale);
        Assert.True(Shown()["b0"].btnClose!.gameObject.activeSelf);

        ScrollTo(h, 1);
        Assert.DoesNotContain("b0", Shown().Keys);
        // Nobody shows b0 now; its bar must not move on the views of other books.
        Assert.All(Shown().Values, v => Assert.Equal("Скачать", v.progressBarText!.text));
        gate.TrySetResult();
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        Assert.True(card.isComplete);
        Assert.NotNull(h.Record("b0"));
        Assert.All(Shown().Values, v => Assert.Equal("Скачать", v.progressBarText!.text));

        ScrollTo(h, 0);
        var back = Shown()["b0"];
        Assert.Equal("100%", back.progressBarText!.text);
        Assert.True(back.btnPlay!.gameObject.activeSelf);
        Assert.False(back.btnLoad!.gameObject.activeSelf);
        Assert.False(back.btnClose!.gameObject.activeSelf);
        Assert.Same(card.backgroundUI[1], back.backgroundImage!.sprite);
        Assert.Equal(Vector3One, back.progressBarImage!.transform.localScale);
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void A_search_shows_the_matching_cards_from_the_top_and_clearing_it_all_of_them()
    {
        var books = Many(50);
        books[37].name = "Океан и его жители";
        books[44].name = "Про океан";
        using var h = new HubWorld(_server, Books.Catalogue(books)).Open();
        ScrollTo(h, 1);
        h.Hub.input!.text = "океан";
        h.Frames(2);
        Assert.Equal(["b37", "b44"], h.Hub.ShownCards.Select(c => c.journalSerialized!.namePath));
        Assert.Equal(["b37", "b44"], Shown().Keys.Order());
        // The grid is as high as its shown row, and it is scrolled back within it.
        Assert.Equal(HubManager.RowHeight, h.Hub.journalList!.sizeDelta.Y);
        Assert.Equal(0, Scroll.verticalNormalizedPosition);
        Assert.Equal("Океан и его жители", Shown()["b37"].nameBook!.text);

        h.Hub.input.text = "";
        h.Frames(2);
        Assert.Equal(50, h.Hub.ShownCards.Count);
        Assert.Contains("b0", Shown().Keys);
        Assert.Equal(HubManager.GridHeight(50), h.Hub.journalList.sizeDelta.Y);
    }

    [Fact]
    public void A_large_catalogue_shows_its_first_cards_at_once_and_the_rest_come_in_order_over_the_next_frames()
    {
        int n = HubManager.FirstCards * 20;
        var books = Many(n);
        using var h = new HubWorld(_server, Books.Catalogue(books)).Open();
        Assert.InRange(h.Cards.Count, HubManager.FirstCards, n - 1);
        Assert.False(h.Hub.AllCardsMade);
        // The grid is laid out for every book from the first frame; the first screen shows its cards.
        Assert.Equal(HubManager.GridHeight(n), h.Hub.journalList!.sizeDelta.Y);
        Assert.Contains("b0", Shown().Keys);
        Assert.All(h.Cards.Take(HubManager.FirstCards), c => Assert.True(c.isLoadBundle));

        Assert.True(h.RunUntil(() => h.Hub.AllCardsMade && h.Cards.All(c => c.isLoadBundle)));
        Assert.Equal(books.Select(b => b.namePath), h.Cards.Select(c => c.journalSerialized!.namePath));
        Assert.Equal(n, h.Hub.ShownCards.Count);
        ScrollTo(h, 1);
        Assert.Contains("b" + (n - 1), Shown().Keys);
        Assert.Equal("Скачать", Shown()["b" + (n - 1)].progressBarText!.text);
    }

    [Fact]
    public void A_search_while_the_cards_are_still_coming_finds_books_of_the_whole_catalogue()
    {
        int n = HubManager.FirstCards * 20;
        var books = Many(n);
        books[n - 1].name = "Последняя книга";
        using var h = new HubWorld(_server, Books.Catalogue(books)).Open();
        Assert.False(h.Hub.AllCardsMade);
        h.Hub.input!.text = "последняя";
        h.Frames(2);
        Assert.True(h.Hub.AllCardsMade);
        Assert.Equal(["b" + (n - 1)], h.Hub.ShownCards.Select(c => c.journalSerialized!.namePath));
        Assert.Equal(["b" + (n - 1)], Shown().Keys);
        Assert.Equal(HubManager.RowHeight, h.Hub.journalList!.sizeDelta.Y);
    }

    /// <summary>The size in window pixels of the cover a view shows.</summary>
    private static System.Numerics.Vector2 CoverBox(CardView view)
    {
        var c = view.ImageJournal!.rectTransform.GetScreenCorners();
        return System.Numerics.Vector2.Abs(c[2] - c[0]);
    }

    [Fact]
    public void Covers_are_decoded_at_the_size_they_show_and_again_when_the_window_grows()
    {
        using var data = new TempDir();
        var books = Many(6);
        foreach (var b in books) Books.Cover(data.Path, b.namePath, 600, 840);
        using var h = new HubWorld(_server, Books.Catalogue(books), data.Path);
        var screen = h.World.Runtime.Screen;
        (screen.Width, screen.Height) = (540, 960);
        h.Open();
        Assert.True(h.RunUntil(() => h.Hub.Covers.Pending == 0 && Shown()["b0"].ImageJournal!.sprite is not null, 10));
        void FitsItsView()
        {
            var view = Shown()["b0"];
            var box = CoverBox(view);
            var picture = view.ImageJournal!.sprite!.texture;
            // Inside the view's box (rounded up to the size step), and filling it one way: the 600x840 cover is made that small.
            Assert.InRange(picture.width, 1, box.X + CoverLoader.SizeStep);
            Assert.InRange(picture.height, 1, box.Y + CoverLoader.SizeStep);
            Assert.True(picture.width >= box.X - 1 || picture.height >= box.Y - 1, $"a {picture.width}x{picture.height} cover in a {box} box");
        }
        FitsItsView();
        int small = Shown()["b0"].ImageJournal!.sprite!.texture.height;
        Assert.True(small < 840);

        (screen.Width, screen.Height) = (1080, 1920);
        h.Frames(2);
        Assert.True(h.RunUntil(() => h.Hub.Covers.Pending == 0 && Shown()["b0"].ImageJournal!.sprite is { } s && s.texture.height > small, 10), "the cover was not decoded again for the larger window");
        FitsItsView();
    }
}
