/*
 * Starts the app on generated catalogues of chosen size and checks that the hub opens, that only
 * missing files are fetched, and that the log does not grow with the catalogue. Catalogue writes
 * the JSON and Store lays out the matching files on disk, so both must be given the same book and
 * effect counts. Tests then publish the same JSON on the local server, or point the app at a dead
 * address, and launch a world on that directory.
 */
using System.Text;
using Kovra.App.Tests.Support;
using Kovra.Engine;

namespace Kovra.App.Tests.Startup;

/// <summary>A start with a large stored catalogue does what a small one does, and says no more about it.</summary>
public sealed class CatalogueSizeTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Books of effects with a picture, a sound and a text point each (with <paramref name="about"/> characters of description a book).</summary>
    private string Catalogue(int books, int effects, int about = 0)
    {
        var sb = new StringBuilder();
        sb.Append($$"""{ "version": 1, "prod": "{{_server.Address}}/content/", "Journals": [""");
        for (int b = 0; b < books; b++)
        {
            if (b > 0) sb.Append(',');
            // Each "ж" takes two bytes in UTF-8, so an about of 20000 adds some 40 KB to every
            // book, and 0 leaves the description empty.
            sb.Append($$"""{ "name": "Книга {{b}}", "namePath": "book{{b}}", "text": "{{new string('ж', about)}}", "urlImage": "img/book{{b}}.jpg", "Bundles": [""");
            for (int e = 0; e < effects; e++)
            {
                if (e > 0) sb.Append(',');
                sb.Append($$"""{ "alias": "b{{b}}e{{e}}", "typeContent": "bundle", "Item": [""");
                // The ids matter: a stored file is named after the alias followed by the item's
                // id. The third item has no urlContent, so it has no file either.
                sb.Append($$"""{ "id": 1, "type": "photo", "urlContent": "cp/b{{b}}e{{e}}.jpg" }, { "id": 2, "type": "audio", "urlContent": "cp/b{{b}}e{{e}}.mp3" }, { "id": 3, "type": "text" } ] }""");
            }
            sb.Append("] }");
        }
        sb.Append("] }");
        return sb.ToString();
    }

    /// <summary>The stored catalogue with every cover and content point file beside it, but the one named.</summary>
    private static void Store(string data, string catalogue, int books, int effects, string? missing = null)
    {
        // The app keeps its catalogue under this name whatever the name it is published by.
        File.WriteAllText(Path.Combine(data, "android.json"), catalogue);
        Directory.CreateDirectory(Path.Combine(data, "img"));
        Directory.CreateDirectory(Path.Combine(data, "content_points"));
        for (int b = 0; b < books; b++)
        {
            File.WriteAllText(Path.Combine(data, "img", $"Image_book{b}.jpg"), "on disk");
            for (int e = 0; e < effects; e++)
            {
                // Effect 29 of book 33 has the alias b33e29, so its picture, id 1, is
                // Image_b33e291.jpg and its sound, id 2, is Audio_b33e292.mp3.
                File.WriteAllText(Path.Combine(data, "content_points", $"Image_b{b}e{e}1.jpg"), "on disk");
                File.WriteAllText(Path.Combine(data, "content_points", $"Audio_b{b}e{e}2.mp3"), "on disk");
            }
        }
        // The name must match a written file exactly, because File.Delete says nothing when the
        // file is not there and the store would stay whole.
        if (missing is not null) File.Delete(Path.Combine(data, missing));
    }

    /// <summary>
    /// Counts the progress lines, which start with "Ratio", so that tests can tell a line for each
    /// content point from a line for each real download.
    /// </summary>
    private static int RatioLines(TestWorld w) => w.Log.Lines.Count(l => l.Message.StartsWith("Ratio", StringComparison.Ordinal));

    [Theory]
    [InlineData(1, 2)]
    [InlineData(40, 30)]
    public void A_start_with_everything_on_disk_opens_the_hub_with_no_line_a_content_point(int books, int effects)
    {
        using var data = new TempDir();
        var catalogue = Catalogue(books, effects);
        Store(data.Path, catalogue, books, effects);
        // The published catalogue equals the stored one, so the server has nothing newer to offer.
        _server.Text("/upload/kovra.json", catalogue);
        using var w = new TestWorld(_server.Address, data.Path);
        w.Runtime.Prefs.SetInt("NewGame", 1);
        w.Launch();
        Assert.True(w.RunUntil(() => w.Runtime.Scenes.ActiveScene.name == "HubJournal", 20), "the hub did not open");
        // Files are taken as present by being on disk: their content is only the words "on disk",
        // and still nothing is downloaded.
        Assert.Equal(0, _server.Requests.Count(r => r.StartsWith("/content/", StringComparison.Ordinal)));
        // 40 books of 30 effects walk 3,600 content points; the log does not say so 3,600 times.
        Assert.Equal(0, RatioLines(w));
        // The freshly fetched catalogue goes into a temporary file, which must be gone once the
        // hub is open.
        Assert.False(File.Exists(w.Data("tempandroid.json")));
    }

    /// <summary>
    /// One cover and one sound, both deep in the store, so a walk that stops early would miss them.
    /// </summary>
    [Theory]
    [InlineData("img/Image_book27.jpg", "/content/img/book27.jpg")]
    [InlineData("content_points/Audio_b33e292.mp3", "/content/cp/b33e29.mp3")]
    public void A_file_missing_in_a_large_store_is_found_and_fetched(string missing, string address)
    {
        using var data = new TempDir();
        var catalogue = Catalogue(40, 30);
        Store(data.Path, catalogue, 40, 30, missing);
        _server.Text("/upload/kovra.json", catalogue);
        _server.Bytes(address, ValidContent.For(address, "served"));
        using var w = new TestWorld(_server.Address, data.Path);
        w.Runtime.Prefs.SetInt("NewGame", 1);
        w.Launch();
        Assert.True(w.RunUntil(() => w.Runtime.Scenes.ActiveScene.name == "HubJournal", 20), "the hub did not open");
        // The whole list is compared, so a second request for the same file or a request for any
        // other fails. The query is cut off because only the path is known beforehand.
        Assert.Equal([address], _server.Requests.Where(r => r.StartsWith("/content/", StringComparison.Ordinal)).Select(r => r.Split('?')[0]));
        Assert.True(File.Exists(w.Data(missing)));
        Assert.InRange(RatioLines(w), 1, 2);
    }

    [Fact]
    public void Offline_a_file_missing_in_a_large_store_shows_the_failure()
    {
        using var data = new TempDir();
        var catalogue = Catalogue(40, 30);
        Store(data.Path, catalogue, 40, 30, "content_points/Image_b39e291.jpg");
        // Port 9 on the loopback address, where no server is expected, stands for being offline.
        using (var w = new TestWorld("http://127.0.0.1:9", data.Path))
        {
            w.Runtime.Prefs.SetInt("NewGame", 1);
            w.Launch();
            Assert.True(w.RunUntil(() => w.Object("buttonReload") is { activeSelf: true }, 20), "no failure state");
            Assert.NotEqual("HubJournal", w.Runtime.Scenes.ActiveScene.name);
        }
        // Put back only after the first world is disposed, so the second start is the one that
        // finds the store complete.
        File.WriteAllText(Path.Combine(data.Path, "content_points", "Image_b39e291.jpg"), "on disk");
        using var again = new TestWorld("http://127.0.0.1:9", data.Path);
        // NewGame is not set again here; the value must have been kept in the data directory, or
        // the privacy notice would hold the start-up screen.
        again.Launch();
        Assert.True(again.RunUntil(() => again.Runtime.Scenes.ActiveScene.name == "HubJournal", 20), "offline with everything on disk the hub did not open");
    }

    /// <summary>Starts with the catalogue stored and published and every file on disk; the lines logged until the hub opens.</summary>
    private IReadOnlyList<(LogType Type, string Message)> LinesOfAStart(int books, int effects, int about)
    {
        // A new directory for each call, so nothing kept by the small start can change what the
        // large one logs.
        using var data = new TempDir();
        var catalogue = Catalogue(books, effects, about);
        Store(data.Path, catalogue, books, effects);
        _server.Text("/upload/kovra.json", catalogue);
        using var w = new TestWorld(_server.Address, data.Path);
        w.Runtime.Prefs.SetInt("NewGame", 1);
        w.Launch();
        Assert.True(w.RunUntil(() => w.Runtime.Scenes.ActiveScene.name == "HubJournal", 30), "the hub did not open");
        return w.Log.Lines;
    }

    /// <summary>
    /// Compares 1 book of 2 effects with 200 books of 30. A line logged for each book, content
    /// point or waiting frame would appear more often in the large start and break the equality.
    /// </summary>
    [Fact]
    public void A_start_logs_as_many_lines_with_a_catalogue_of_megabytes_as_with_a_small_one()
    {
        var small = LinesOfAStart(1, 2, 0);
        // 200 books of 30 effects with long descriptions: a catalogue of some 12 MB, many frames in coming.
        var large = LinesOfAStart(200, 30, 20000);
        // Cuts each message to 160 characters, so that a failure which logs catalogue text stays
        // readable.
        static string Shown(IEnumerable<(LogType Type, string Message)> lines) =>
            string.Join("\n", lines.Select(l => l.Type + " " + (l.Message.Length > 160 ? l.Message[..160] + "..." : l.Message)));
        // Only the number of lines is compared, not their wording, since addresses and the like
        // may differ between starts.
        Assert.True(small.Count == large.Count, $"{small.Count} lines with a small catalogue:\n{Shown(small)}\n{large.Count} with a large one:\n{Shown(large.Take(40))}");
    }
}
