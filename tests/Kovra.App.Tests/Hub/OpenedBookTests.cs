/*
 * Checks that the opened-book panel and the grid cards agree on a book's download state, using a
 * real download from a local test server. A test publishes books, builds a HubWorld over a
 * catalogue, presses buttons and runs frames until the transfer ends. Books must be published
 * before they are opened or loaded, since opening alone can start a download. xunit creates the
 * class anew per test, so each test gets its own server, started and stopped by the two async
 * lifetime methods.
 */
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Hub;

/// <summary>The opened-book panel and the grid cards around it: what each shows after a download, a close and a reopen.</summary>
public sealed class OpenedBookTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static JournalSerialized Book(string namePath, float size = 0.28f)
    {
        var b = Books.Book("Книга " + namePath, namePath, effects: [Books.Effect(namePath + "_a", size: size)]);
        b.text = "Про " + namePath + ": звёзды и планеты.";
        return b;
    }

    /// <summary>
    /// The panel's book is its first child; null means nothing is open yet, which lets OpenFromCard
    /// poll it while the panel loads.
    /// </summary>
    private static JournalContainer? Opened(HubWorld h)
        => h.Hub.journalListOpened!.transform.childCount > 0 ? h.Hub.journalListOpened.transform.GetChild(0).gameObject.GetComponent<JournalContainer>() : null;

    /// <summary>
    /// Waits until the panel holds the very same journalSerialized object as the card, so a
    /// different book in the panel does not end the wait, then runs two more frames before the
    /// caller looks.
    /// </summary>
    private static void OpenFromCard(HubWorld h, JournalContainer card)
    {
        card.OpenUILoader();
        Assert.True(h.RunUntil(() => Opened(h) is { } o && o.journalSerialized == card.journalSerialized));
        h.Frames(2);
    }

    [Fact]
    public void After_a_grid_download_the_opened_book_offers_reading_with_its_size_and_description()
    {
        var book = Book("kosmos");
        Books.Publish(_server, book);
        using var h = new HubWorld(_server, Books.Catalogue(book, Book("forest"))).Open();
        var card = h.Card("kosmos");
        h.Press(card.btnLoad!.gameObject);
        // The end of the download does not tell success from failure, so isComplete is asserted
        // separately.
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        Assert.True(card.isComplete);

        OpenFromCard(h, card);
        var opened = Opened(h)!;
        Assert.True(opened.isComplete);
        Assert.True(opened.btnPlay!.gameObject.activeSelf, "the opened book does not offer reading");
        Assert.False(opened.btnLoad!.gameObject.activeSelf);
        // The size 0.28 from Book is shown with one decimal and a comma: 0,3.
        Assert.Equal("0,3мб", opened.sizeBook!.text);
        Assert.Equal("Про kosmos: звёзды и планеты.", opened.textDescription!.text);
    }

    [Fact]
    public void Closing_the_opened_book_keeps_every_card_as_it_was_and_clears_the_loading_text()
    {
        var kosmos = Book("kosmos");
        var forest = Book("forest");
        Books.Publish(_server, kosmos);
        Books.Publish(_server, forest);
        using var h = new HubWorld(_server, Books.Catalogue(kosmos, forest)).Open();
        var grid = h.Card("kosmos");
        // Opening a book never downloaded starts its download in the panel.
        OpenFromCard(h, grid);
        var opened = Opened(h)!;
        Assert.True(h.RunUntil(() => opened.isComplete));
        var close = h.Hub.journalListOpened!.GetComponentsInChildren<Button>().First(b => b.gameObject.name == "CloseUIBook");
        h.Press(close.gameObject);
        h.Frames(3);
        Assert.False(h.Hub.journalListOpened.activeSelf);
        Assert.True(grid.isComplete, "the book downloaded in the panel is not shown as downloaded on its card");
        Assert.True(grid.btnPlay!.gameObject.activeSelf);
        // The forest book was published but not opened, so its card must still offer the download
        // without the error colour.
        var other = h.Card("forest");
        Assert.Equal("Скачать", other.progressBarText!.text);
        Assert.NotEqual(other.progressbarColorError, other.progressBarImage!.color);
        var loading = GameObject.Find("LoadBook")!;
        // Passing true also returns inactive texts, so a text counts as leftover only if it is
        // enabled and active in the hierarchy.
        Assert.All(loading.GetComponentsInChildren<Text>(true), t => Assert.False(t.enabled && t.gameObject.activeInHierarchy, "leftover text: " + t.text));
        Assert.False(loading.GetComponent<Image>()!.enabled);
    }
}
