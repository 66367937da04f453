/*
 * Runs the app end to end against a real Kestrel server on the loopback interface, which
 * InitializeAsync starts before the test and DisposeAsync stops after it. The test runs two
 * TestWorld instances one after the other on the same temporary data folder, so that folder is
 * what links the two launches. Within a launch, RunUntil waits for the state that the next step
 * needs: first the hub, then a finished card, then the opened panel.
 */
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Kovra.App.Tests.Catalogue;

/// <summary>
/// The sample library folder served by a plain static file server (no catalogue rewriting, as
/// "python3 -m http.server" serves it): start-up reaches the hub, a book downloads, and the
/// downloaded book is still there on the next launch with the same data directory.
/// </summary>
public sealed class StaticServerLibraryTests : IAsyncLifetime
{
    private WebApplication _app = null!;
    private string _address = "";
    private PhysicalFileProvider _files = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so runs side by side do not clash over a fixed
        // one.
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _files = new PhysicalFileProvider(GeneratedSample.Root);
        // Without ServeUnknownFileTypes the middleware answers 404 for an extension it has no
        // content type for.
        _app.UseStaticFiles(new StaticFileOptions { FileProvider = _files, ServeUnknownFileTypes = true });
        await _app.StartAsync();
        // The chosen port is known only after StartAsync. The trailing slash is cut here, and the
        // test adds exactly one.
        _address = _app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Disposed last, because the server reads files through it until it has stopped.
        _files.Dispose();
    }

    private static bool InHub(TestWorld w) => w.Runtime.Scenes.ActiveScene.name == "HubJournal";

    /// <summary>
    /// Needs an open hub: Instance is taken as non-null, and First throws if no card has this
    /// namePath. Cards belong to one launch, so the test looks them up again after the second
    /// start.
    /// </summary>
    private static JournalContainer Card(string namePath)
        => HubManager.Instance!.journalContainers.First(c => c.journalSerialized?.namePath == namePath);

    [Fact]
    public void A_book_downloaded_from_a_static_server_is_still_downloaded_on_the_next_launch()
    {
        using var data = new TempDir();
        // The inner block disposes the first world before the second one opens the same data
        // folder.
        using (var first = new TestWorld(_address + "/", data.Path))
        {
            first.Runtime.Prefs.SetInt("NewGame", 1);
            first.Launch();
            Assert.True(first.RunUntil(() => InHub(first), 20), "the hub did not open");
            first.Host.RunFrames(3);
            var card = Card("kosmos");
            Assert.False(card.isComplete);
            card.OnDonwloadContent();
            Assert.True(first.RunUntil(() => card.isComplete, 30), "the book did not download: " + card.errorMessage);
            Assert.True(first.Runtime.Prefs.HasKey("kosmos"));
        }

        using var second = new TestWorld(_address + "/", data.Path);
        second.Launch();
        Assert.True(second.RunUntil(() => InHub(second), 20), "the hub did not open on the second launch");
        second.Host.RunFrames(3);
        var again = Card("kosmos");
        Assert.True(again.isComplete, "the downloaded book offers a download again");
        // The two buttons exclude each other: a complete book offers play and hides load.
        Assert.True(again.btnPlay!.gameObject.activeSelf);
        Assert.False(again.btnLoad!.gameObject.activeSelf);
        // A book not downloaded yet downloads on this launch too.
        var other = Card("forest");
        other.OnDonwloadContent();
        Assert.True(second.RunUntil(() => other.isComplete, 30), "the second book did not download: " + other.errorMessage);

        // Its opened-book panel then offers reading, and reading opens the camera screen.
        other.OpenUILoader();
        var panel = HubManager.Instance!.journalListOpened!;
        // The order of the conditions matters: GetChild(0) is reached only once the panel has a
        // child, so an unfilled panel means another wait and not an exception.
        Assert.True(second.RunUntil(() => panel.activeSelf && panel.transform.childCount > 0 && panel.transform.GetChild(0).gameObject.GetComponent<JournalContainer>()!.isComplete, 10));
        var opened = panel.transform.GetChild(0).gameObject.GetComponent<JournalContainer>()!;
        Assert.True(opened.btnPlay!.gameObject.activeSelf, "the opened book does not offer reading");
        Assert.True(opened.btnPlay.Press());
        Assert.True(second.RunUntil(() => second.Runtime.Scenes.ActiveScene.name == "main", 10), "reading did not open the camera screen");
        Assert.Equal("forest", JournalManager.instance!.NameBookPath);
    }
}
