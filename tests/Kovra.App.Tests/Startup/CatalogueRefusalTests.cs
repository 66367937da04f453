/*
 * Starts the app headless against a local server that publishes a damaged catalogue, or one with a
 * refused book name, and checks where start-up ends. A test first fills the data directory if it
 * needs a stored catalogue, then calls Start, which publishes the bytes, builds the world over
 * that directory and launches it. RunUntil drives the world until the hub or the reload button
 * appears, and the assertions read the files, log and preferences left behind.
 */
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Startup;
using Kovra.App.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Startup;

/// <summary>
/// A catalogue that does not read is a failed fetch, not a start-up error; a book whose name the
/// store refuses is left out, not a locked start.
/// </summary>
public sealed class CatalogueRefusalTests : IAsyncLifetime
{
    private readonly TempDir _data = new();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// The text/html type goes out with damaged and good bodies alike, so it does not tell them
    /// apart. NewGame must be set before Launch, or the start would wait on the privacy notice
    /// instead of reaching the hub.
    /// </summary>
    private TestWorld Start(byte[] published)
    {
        _server.Bytes("/upload/kovra.json", published, "text/html");
        var w = new TestWorld(_server.Address, _data.Path);
        w.Runtime.Prefs.SetInt("NewGame", 1);
        return w.Launch();
    }

    private static bool InHub(TestWorld w) => w.Runtime.Scenes.ActiveScene.name == "HubJournal";

    /// <summary>
    /// The last case puts a closing brace at byte indexes 7, 57, 107 and so on, which keeps the
    /// length but spoils the JSON.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "an HTML page with status 200", "<!DOCTYPE html><html><body>Wi-Fi login</body></html>"u8.ToArray() },
        { "cut short", SampleCatalogue.Bytes()[..200] },
        { "corrupt", SampleCatalogue.Bytes().Select((b, i) => i % 50 == 7 ? (byte)'}' : b).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_catalogue_with_the_stored_one_complete_goes_on_with_the_stored_one(string what, byte[] body)
    {
        SampleCatalogue.Store(_data.Path, withFiles: true);
        var stored = File.ReadAllBytes(Path.Combine(_data.Path, "android.json"));
        using var w = Start(body);
        Assert.True(w.RunUntil(() => InHub(w)), what);
        Assert.Equal(stored, File.ReadAllBytes(w.Data("android.json")));
        Assert.False(File.Exists(w.Data("tempandroid.json")));
        Assert.True(w.Log.Contains("the fetched catalogue could not be read"));
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_catalogue_without_the_content_says_the_catalogue_could_not_be_read(string what, byte[] body)
    {
        // The stored catalogue is there but its covers and content files are not, so there is
        // nothing complete to fall back on.
        SampleCatalogue.Store(_data.Path, withFiles: false);
        using var w = Start(body);
        var screen = w.Find<PreLoaderHelper>()!;
        Assert.True(w.RunUntil(() => screen.buttonReload!.activeSelf), what);
        Assert.True(screen.catalogueUnreadable);
        var texts = screen.imagePopumErrorInternet!.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray();
        Assert.Contains("Не удалось прочитать каталог", texts);
        Assert.DoesNotContain("Нет подключения к интернету", texts);
        Assert.True(File.Exists(w.Data("android.json")));
    }

    [Fact]
    public void An_unreadable_first_catalogue_is_not_kept_and_a_good_one_after_reload_is()
    {
        using var w = Start("<html>proxy error</html>"u8.ToArray());
        var screen = w.Find<PreLoaderHelper>()!;
        Assert.True(w.RunUntil(() => screen.buttonReload!.activeSelf));
        Assert.False(File.Exists(w.Data("android.json")));

        _server.Bytes("/upload/kovra.json", SampleCatalogue.Bytes(prod: _server.Address + "/content/"));
        screen.ButtonRefreshInternet();
        // Both conditions are awaited: the file shows that the second body was kept, the flag that
        // the earlier failure was cleared.
        Assert.True(w.RunUntil(() => File.Exists(w.Data("android.json")) && !screen.catalogueUnreadable));
        Assert.Equal(SampleCatalogue.Bytes(prod: _server.Address + "/content/"), File.ReadAllBytes(w.Data("android.json")));
    }

    [Theory]
    [InlineData("NewGame")]
    [InlineData("DateApp")]
    [InlineData("DateMagnet")]
    [InlineData("langName")]
    [InlineData(null)] // 300 characters
    public void A_book_whose_name_is_refused_is_left_out_and_the_start_goes_on(string? refused)
    {
        // An attribute argument must be a constant, so null stands in the data for the
        // 300-character name built here.
        refused ??= new string('k', 300);
        var json = SampleCatalogue.Json(prod: _server.Address + "/content/");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        var books = doc["Journals"]!.AsArray();
        // A JSON node can have just one parent, so the book is cloned before it is added again.
        // Apart from its names the copy equals a good book, which leaves namePath as the cause of
        // the refusal.
        var bad = books[0]!.DeepClone();
        bad["name"] = "Плохая";
        bad["namePath"] = refused;
        books.Add(bad);
        SampleCatalogue.Store(_data.Path, withFiles: true);
        File.WriteAllText(Path.Combine(_data.Path, "android.json"), doc.ToJsonString());
        using var w = Start(System.Text.Encoding.UTF8.GetBytes(doc.ToJsonString()));
        Assert.True(w.RunUntil(() => InHub(w)));
        var kept = XmlManager<MapJournal>.Instance!.xmlSet!.Journals;
        Assert.DoesNotContain(kept, b => b.namePath == refused);
        Assert.Equal(books.Count - 1, kept.Count);
        Assert.True(w.Log.Contains("the book is left out"));
        // A book named like a preference key must not have overwritten that key: NewGame still
        // holds the 1 that Start wrote.
        Assert.Equal(1, w.Runtime.Prefs.GetInt("NewGame"));
        Assert.Empty(Directory.GetFiles(w.Data("img"), "*kkkk*"));
    }
}
