using System.Text;
using Kovra.App.Shell;
using Kovra.App.Startup;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Automation;
using Kovra.Engine.UI;
using Kovra.Server;

namespace Kovra.App.Tests.Shell;

/// <summary>
/// What a user (and a developer) must see of the shell, each run as a script against the whole app:
/// the sample library from the real content server behind a proxy that records every request, the
/// desk simulator for a camera. The developer upload stays silent by default and, turned on with a
/// token, stores the file and never shows the token; every scene change fades in; the page panel's
/// loading text cycles its dots.
/// </summary>
public sealed class ShellChecksTests : IAsyncLifetime
{
    private const string Token = "kovra-dev-3c5e91d7";
    private readonly TempDir _data = new();
    private readonly TempDir _uploads = new();
    private ContentServer _server = null!;
    private RecordingProxy _proxy = null!;

    public async Task InitializeAsync()
    {
        // The server takes uploads with the token, so a request that reached it would be seen and might be stored.
        _server = await ContentServer.StartAsync(new ContentServerOptions { Root = GeneratedSample.Root, UploadToken = Token, UploadDirectory = _uploads.Path });
        _proxy = await RecordingProxy.StartAsync(_server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        await _proxy.DisposeAsync();
        await _server.DisposeAsync();
        _data.Dispose();
        _uploads.Dispose();
    }

    private TestWorld Start(Dictionary<string, string?> settings, out IDisposable tracker)
    {
        var w = new TestWorld(_proxy.Address, _data.Path, settings: settings);
        tracker = AppWorld.InstallTracker(w.Runtime, "sim");
        return w;
    }

    private static void Run(TestWorld w, string script, Action? eachFrame = null, double seconds = 120)
    {
        var report = new List<string>();
        var driver = ScriptDriver.Attach(w.Runtime, ScriptParser.Parse(script), report.Add);
        Assert.True(w.RunUntil(() =>
        {
            eachFrame?.Invoke();
            return driver.Finished;
        }, seconds), "the script did not finish: " + string.Join(" | ", report.TakeLast(3)));
        Assert.True(driver.Failure is null, driver.Failure);
    }

    private string[] Uploaded() => Directory.GetFiles(_uploads.Path).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void By_default_nothing_reaches_the_upload_address_though_a_kovra_json_is_there()
    {
        File.WriteAllText(Path.Combine(_data.Path, ServerJsonHelper.FileName), "{\"Journals\":[]}");
        var w = Start(new Dictionary<string, string?>(), out var tracker);
        using (w)
        using (tracker)
        {
            AppWorld.Start(w.Runtime);
            Run(w, """
                wait-object AcceptedPrivacyNotice 30
                click AcceptedPrivacyNotice
                wait-scene HubJournal 60
                wait 2
                quit
                """);
            Assert.Contains(_proxy.Requests, r => r.StartsWith("GET /upload/kovra.json", StringComparison.Ordinal));
            Assert.Equal(0, _proxy.Count("/api/"));
            Assert.Empty(Uploaded());
            Assert.DoesNotContain(w.Log.Lines, l => l.Message.Contains("ServerJsonHelper", StringComparison.Ordinal) || l.Message.Contains("Form upload", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Turned_on_with_a_token_the_upload_stores_the_file_and_the_token_shows_nowhere()
    {
        const string catalogue = "{\"Journals\":[{\"name\":\"Космос для детей\",\"namePath\":\"kosmos\"}]}";
        File.WriteAllText(Path.Combine(_data.Path, ServerJsonHelper.FileName), catalogue);
        var w = Start(new Dictionary<string, string?> { [ServerJsonHelper.EnabledKey] = "true", [ServerJsonHelper.TokenKey] = Token }, out var tracker);
        using (w)
        using (tracker)
        {
            AppWorld.Start(w.Runtime);
            Run(w, """
                expect-log "Form upload complete!" 30
                wait-object AcceptedPrivacyNotice 30
                click AcceptedPrivacyNotice
                wait-scene HubJournal 60
                quit
                """);
            Assert.Equal(1, _proxy.Count("/api/v1/files/"));
            Assert.Equal(["POST /api/v1/files/"], _proxy.Requests.Where(r => r.Contains("/api/", StringComparison.Ordinal)));
            Assert.Equal(catalogue, File.ReadAllText(Path.Combine(_uploads.Path, ServerJsonHelper.FileName)));
            Assert.DoesNotContain(w.Log.Lines, l => l.Message.Contains(Token, StringComparison.Ordinal));
            // Nor in anything the app wrote: preferences, analytics, the stored catalogue.
            foreach (var file in Directory.EnumerateFiles(_data.Path, "*", SearchOption.AllDirectories).Where(f => new FileInfo(f).Length < 4 << 20))
                Assert.DoesNotContain(Token, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        }
    }

    [Fact]
    public void Every_scene_change_fades_in_and_the_page_panel_s_loading_text_cycles_its_dots()
    {
        var settings = new Dictionary<string, string?> { [FadeManager.SceneFadeKey] = "0.35" };
        var w = Start(settings, out var tracker);
        using (w)
        using (tracker)
        {
            w.Runtime.Prefs.SetInt("NewGame", 1);
            w.Runtime.Prefs.SetInt("langName", 1);
            AppWorld.Start(w.Runtime);
            // Per scene shown: the cover's opacity in each frame from the change on.
            var fades = new List<(string Scene, List<float> Alphas)>();
            var dots = new List<string>();
            bool broken = false;
            void Watch()
            {
                var scene = w.Runtime.Scenes.ActiveScene.name;
                if (fades.Count == 0 || fades[^1].Scene != scene) fades.Add((scene, new List<float>()));
                if (FadeManager.Instance?.Cover is { } cover) fades[^1].Alphas.Add(cover.alpha);
                if (GameObject.Find("textMarker")?.GetComponent<Text>() is { isActiveAndEnabled: true } t && (dots.Count == 0 || dots[^1] != t.text)) dots.Add(t.text);
                // Once downloaded, the book's page database is broken on disk: the camera screen offers to
                // download it again, and the new copy is held back until a whole cycle of dots has shown.
                if (!broken && GameObject.Find("btnDelete") is not null)
                {
                    var dat = Directory.GetFiles(Directory.GetDirectories(Path.Combine(_data.Path, "journal")).Single(), "*.dat").Single();
                    File.WriteAllText(dat, "not a marker database");
                    _proxy.HoldSuffix = Path.GetFileName(dat);
                    broken = true;
                }
                int seen = dots.IndexOf("LOADING...");
                if (seen >= 0 && dots.Count > seen + 1) _proxy.Release();
            }

            Run(w, """
                wait-scene HubJournal 60
                click btnLoad
                wait-object btnDelete 60
                wait-frames 2
                click OpenUIBook
                wait-object btnPlay 30
                wait 0.5
                click btnPlay
                wait-scene main 30
                wait-object ReloadButton 60
                click ReloadButton
                wait-text "LOADING" 10
                wait-no-text "LOADING" 40
                click OnBackHub
                wait-scene HubJournal 30
                wait 1
                quit
                """, Watch, 240);

            Assert.Equal(["Preloader", "HubJournal", "main", "HubJournal"], fades.Select(f => f.Scene).SkipWhile(s => s != "Preloader"));
            foreach (var (scene, alphas) in fades.SkipWhile(f => f.Scene != "Preloader"))
            {
                Assert.True(alphas.Count > 3, $"{scene}: too few frames seen");
                Assert.True(alphas[0] > 0.7f, $"{scene} came in uncovered: {string.Join(", ", alphas.Take(5))}");
                int clear = alphas.IndexOf(0f);
                Assert.True(clear > 1, $"{scene}: the cover did not fade: {string.Join(", ", alphas.Take(12))}");
                for (int i = 1; i <= clear; i++) Assert.True(alphas[i] <= alphas[i - 1], $"{scene}: the fade went back: {string.Join(", ", alphas.Take(clear + 1))}");
                Assert.All(alphas.Skip(clear), a => Assert.Equal(0f, a));
            }
            // In the interface language, the bare text and then one, two and three dots, and over again.
            int start = dots.IndexOf("LOADING");
            Assert.True(start >= 0, "no loading text: " + string.Join(" | ", dots));
            Assert.Equal(["LOADING", "LOADING.", "LOADING..", "LOADING...", "LOADING"], dots.Skip(start).Take(5));
        }
    }
}
