using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Automation;
using Kovra.Engine.Desktop;
using Kovra.Engine.Desktop.AR;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// The app with the book downloaded (its catalogue record, every file and the content point files),
/// the AR screen open in a real window (under Xvfb when there is no desktop), its pages set up.
/// </summary>
internal sealed class BookScreen : IDisposable
{
    private readonly IDisposable _tracker;

    /// <param name="settings">Settings of the app beside the test world's own.</param>
    /// <param name="edit">Changes the book's catalogue record before the screen opens.</param>
    /// <param name="prepare">Changes the book's downloaded files (its folder) before the screen opens.</param>
    public BookScreen(string book, IDictionary<string, string?>? settings = null, Action<JournalSerialized>? edit = null, Action<string>? prepare = null,
        string? dataDir = null)
    {
        World = new TestWorld("http://127.0.0.1:9", dataDir, settings: settings, video: true);
        _tracker = AppWorld.InstallTracker(World.Runtime, "sim");
        (((TrackerAdapter)_tracker).Tracker.Camera as Kovra.Tracking.Cameras.DeskSimulator)!.ShowEmptyDesk();
        World.Launch();
        var catalogue = JsonUtility.FromJson<MapJournal>(File.ReadAllText(Path.Combine(GeneratedSample.Root, "upload", "kovra.json")));
        var record = catalogue.Journals.Single(j => j.namePath == book);
        edit?.Invoke(record);
        var journal = JournalManager.instance!;
        journal.NameBookPath = journal.NameMarkerGame = book;
        journal.NameBook = record.name;
        journal.JrnlSerialezed = record;
        var folder = World.Data(Path.Combine("journal", book));
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(Path.Combine(GeneratedSample.Root, "content", "android", book)))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)), true);
        var points = World.Data("content_points");
        Directory.CreateDirectory(points);
        foreach (var f in Directory.GetFiles(Path.Combine(GeneratedSample.Root, "content", "content_points")))
            File.Copy(f, Path.Combine(points, Path.GetFileName(f)), true);
        prepare?.Invoke(folder);
        Host = new DesktopHost(World.Runtime, new DesktopHostOptions { VSync = false, Title = "Kovra test" });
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
