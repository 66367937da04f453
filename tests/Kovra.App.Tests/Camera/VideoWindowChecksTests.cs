using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Automation;
using Kovra.Engine.Desktop;
using Kovra.Engine.Desktop.AR;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// What a reader sees of videos on the AR screen, as automation scripts in a real window (under
/// Xvfb when there is no desktop) with the desk simulator and the book downloaded: the rocket
/// playing on its page with its green keyed out, in portrait and landscape; the fox kept in
/// front of the camera when its page goes and put back when it returns. The screenshots are
/// kept beside the test binaries as "artifacts/video-*.png".
/// </summary>
[Collection("window")]
public sealed class VideoWindowChecksTests
{
    private static string Artifact(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "artifacts", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        return path;
    }

    /// <summary>The app with the book downloaded (its catalogue record and every file), the AR screen open in a window, its pages set up.</summary>
    private sealed class BookScreen : IDisposable
    {
        private readonly IDisposable _tracker;

        public BookScreen(string book)
        {
            World = new TestWorld("http://127.0.0.1:9", video: true);
            _tracker = AppWorld.InstallTracker(World.Runtime, "sim");
            (((TrackerAdapter)_tracker).Tracker.Camera as Kovra.Tracking.Cameras.DeskSimulator)!.ShowEmptyDesk();
            World.Launch();
            var catalogue = JsonUtility.FromJson<MapJournal>(File.ReadAllText(Path.Combine(GeneratedSample.Root, "upload", "kovra.json")));
            var record = catalogue.Journals.Single(j => j.namePath == book);
            var journal = JournalManager.instance!;
            journal.NameBookPath = journal.NameMarkerGame = book;
            journal.NameBook = record.name;
            journal.JrnlSerialezed = record;
            var folder = World.Data(Path.Combine("journal", book));
            Directory.CreateDirectory(folder);
            foreach (var f in Directory.GetFiles(Path.Combine(GeneratedSample.Root, "content", "android", book)))
                File.Copy(f, Path.Combine(folder, Path.GetFileName(f)), true);
            Host = new DesktopHost(World.Runtime, new DesktopHostOptions { VSync = false, Title = "Kovra video test" });
            Host.Open();
            World.Runtime.Scenes.LoadScene(SceneCatalog.Main);
            int pages = File.ReadAllText(Path.Combine(folder, book + ".xml")).Split("<ImageTarget").Length - 1;
            StepUntil(() => TrackerManager.Instance is { } t && t.GetTrackableBehaviours().Count == pages
                && World.Runtime.AllObjects(true).FirstOrDefault(g => g.name == "textInit") is { activeSelf: false }, 40, "the pages were not set up");
        }

        public TestWorld World { get; }
        public DesktopHost Host { get; }

        public void StepUntil(Func<bool> condition, double seconds, string why) => StepUntil(condition, seconds, () => why);

        private void StepUntil(Func<bool> condition, double seconds, Func<string> why)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < until, why());
                Assert.True(Host.Step());
            }
        }

        /// <summary>
        /// Runs the script to its end (which ends the window's run). Each check runs once, in the
        /// frame its step begins (matched by the start of the step's text), so what the screen
        /// holds can be looked at between steps.
        /// </summary>
        public void Run(string script, params (string Step, Action Check)[] checks)
        {
            var report = new List<string>();
            var driver = ScriptDriver.Attach(World.Runtime, ScriptParser.Parse(script), report.Add);
            var until = DateTime.UtcNow.AddSeconds(120);
            int seen = 0;
            var done = new HashSet<int>();
            while (!driver.Finished)
            {
                Assert.True(DateTime.UtcNow < until, "the script did not finish: " + string.Join(" | ", report.TakeLast(3)));
                bool running = Host.Step();
                for (; seen < report.Count; seen++)
                {
                    for (int i = 0; i < checks.Length; i++)
                        if (!done.Contains(i) && report[seen].Contains(": " + checks[i].Step, StringComparison.Ordinal) && done.Add(i)) checks[i].Check();
                }
                if (!running) break;
            }
            Assert.True(driver.Failure is null, driver.Failure);
            Assert.Equal(checks.Length, done.Count);
        }

        public void Dispose()
        {
            Host.Dispose();
            _tracker.Dispose();
            World.Dispose();
        }
    }

    /// <summary>Where a quad stands on the screenshot (x from the left, y from the top), its middle part, clear of its blended edges.</summary>
    private static (int X0, int Y0, int X1, int Y1) AreaOf(GameObject quad, int screenHeight, float keep = 0.8f)
    {
        var cam = Kovra.Engine.Rendering.Camera.main!;
        var points = new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) }
            .Select(c => cam.WorldToScreenPoint(quad.transform.TransformPoint(new Vector3(c.Item1 * keep / 2, c.Item2 * keep / 2, 0))))
            .ToArray();
        return ((int)points.Min(p => p.X), screenHeight - (int)points.Max(p => p.Y), (int)points.Max(p => p.X), screenHeight - (int)points.Min(p => p.Y));
    }

    private static int Count(Texture2D t, (int X0, int Y0, int X1, int Y1) r, Func<Color, bool> which)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Y0); y < Math.Min(t.height, r.Y1); y++)
            for (int x = Math.Max(0, r.X0); x < Math.Min(t.width, r.X1); x++)
                if (which(t.GetPixel(x, y))) n++;
        return n;
    }

    private static int Differing(Texture2D a, Texture2D b, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Y0); y < Math.Min(a.height, r.Y1); y++)
            for (int x = Math.Max(0, r.X0); x < Math.Min(a.width, r.X1); x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 0.3f) n++;
            }
        return n;
    }

    private static bool PureGreen(Color c) => c.g > 0.8f && c.r < 0.25f && c.b < 0.25f;

    /// <summary>The rocket's exhaust flame, pink: a colour of the video, found nowhere on the printed page.</summary>
    private static bool Flame(Color c) => c.r > 0.7f && c.b > 0.6f && c.g < 0.6f;

    [WindowFact]
    public void The_rocket_plays_on_its_page_with_the_green_keyed_out_in_portrait_and_landscape()
    {
        string a = Artifact("video-rocket-1.png"), b = Artifact("video-rocket-2.png"), c = Artifact("video-rocket-landscape-1.png"), d = Artifact("video-rocket-landscape-2.png");
        (int, int, int, int) portrait = default, landscape = default;
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("kosmos");
            VideoPlayer? vp = null;
            s.Run($"""
                sim-page 2
                expect-log "Trackable kosmos_rocket found" 30
                wait 2
                expect-event glo_load_video
                screenshot "{a}"
                wait 1
                screenshot "{b}"
                key F8
                wait 2
                screenshot "{c}"
                wait 1
                screenshot "{d}"
                """,
                ("screenshot \"" + b, () =>
                {
                    vp = EngineObject.FindObjectOfType<PlayTheVideo>()!.vp!;
                    Assert.True(vp.isPlaying);
                    portrait = AreaOf(vp.gameObject, s.World.Runtime.Screen.Height);
                }),
                ("screenshot \"" + d, () =>
                {
                    Assert.True(s.World.Runtime.Screen.Width > s.World.Runtime.Screen.Height, "the window did not turn");
                    Assert.True(vp!.isPlaying);
                    landscape = AreaOf(vp.gameObject, s.World.Runtime.Screen.Height);
                }));
        });

        foreach (var (first, second, area, name) in new[] { (a, b, portrait, "portrait"), (c, d, landscape, "landscape") })
        {
            var one = Texture2D.LoadFile(first)!;
            var two = Texture2D.LoadFile(second)!;
            int pixels = (area.Item3 - area.Item1) * (area.Item4 - area.Item2);
            Assert.True(pixels > 20000, $"{name}: the video's area is only {area}");
            Assert.Equal(0, Count(one, area, PureGreen));
            Assert.Equal(0, Count(two, area, PureGreen));
            Assert.True(Count(one, area, Flame) > 100, $"{name}: the video's flame does not show on the page");
            Assert.True(Differing(one, two, area) > 300, $"{name}: the picture did not move in a second");
        }
    }

    [WindowFact]
    public void The_fox_leaves_with_its_page_for_the_front_of_the_camera_with_delete_and_comes_back_with_it()
    {
        string onPage = Artifact("video-fox-page.png"), kept = Artifact("video-fox-kept.png"), back = Artifact("video-fox-back.png"), keptLandscape = Artifact("video-fox-kept-landscape.png");
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("forest");
            MarkerManager? manager = null;
            GameObject? fox = null;
            Transform? page = null;
            s.Run($"""
                sim-page 2
                expect-log "Trackable forest_fox found" 30
                wait 2
                expect-no-object uiDeleteGO
                screenshot "{onPage}"
                sim-page 0
                expect-log "Trackable forest_fox lost" 30
                wait-object uiDeleteGO 10
                wait 1
                screenshot "{kept}"
                key F8
                wait 1
                wait-object uiDeleteGO 2
                screenshot "{keptLandscape}"
                key F7
                wait 1
                sim-page 2
                wait 3
                screenshot "{back}"
                expect-no-object uiDeleteGO
                """,
                ("screenshot \"" + onPage, () =>
                {
                    manager = EngineObject.FindObjectOfType<MarkerManager>()!;
                    fox = manager.stabilizationGO!;
                    page = fox.transform.parent!;
                    Assert.Equal("forest_fox", page.gameObject.name);
                    Assert.NotNull(fox.GetComponentInChildren<VideoPlayerHelper>(true));
                }),
                ("screenshot \"" + kept, () =>
                {
                    var cam = Kovra.Engine.Rendering.Camera.main!.transform;
                    Assert.Same(cam, fox!.transform.parent);
                    Assert.True(fox.activeInHierarchy);
                    // The surface faces the viewer, not its edge.
                    var surface = fox.GetComponentInChildren<VideoPlayer>(true)!.transform;
                    float facing = Vector3.Dot(Vector3.Normalize(surface.TransformDirection(Vector3.UnitZ)), Vector3.Normalize(cam.TransformDirection(Vector3.UnitZ)));
                    Assert.True(Math.Abs(facing) > 0.9f, $"the kept fox is turned {facing:0.00} to the camera");
                }),
                ("screenshot \"" + back, () =>
                {
                    Assert.Same(page, fox!.transform.parent);
                    Assert.Same(fox, manager!.stabilizationGO);
                }));
        });
        // The fox's coat shows large in front of the camera, in both orientations, as it did on its page.
        foreach (var shot in new[] { onPage, kept, keptLandscape, back })
        {
            var t = Texture2D.LoadFile(shot)!;
            int coat = Count(t, (0, 0, t.width, t.height), c => c.r > 0.8f && c.g > 0.25f && c.g < 0.55f && c.b < 0.3f);
            Assert.True(coat > 3000, $"{Path.GetFileName(shot)}: {coat} pixels of the fox's coat");
        }
    }
}
