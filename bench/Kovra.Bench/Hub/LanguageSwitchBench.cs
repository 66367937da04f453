using System.Diagnostics;
using System.Globalization;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Localisation;
using Kovra.App.SceneBuilders;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.Bench.Hub;

/// <summary>
/// Switching the interface language on a hub of many book cards, with the hub's menu open: the
/// frame in which a language button of the menu is pressed (every bound text refreshed, the choice
/// written to prefs.json, the texts laid out again and drawn) against an ordinary frame of the same
/// hub, and the goal of that frame within 16 ms. Two rounds: the hub as the screens bind it, then
/// with every text of the hub bound to a label (card titles too), so that every text changes. In a
/// window when there is a display (frames as fast as they go, no vsync, every frame drawn whole so
/// that the plain frame is a drawn one too), else headless (the draw cost is then the engine's draw
/// list only).
/// Usage: lang [BOOKS] [SWITCHES] [--headless] (default 200 books, 60 switches); a window needs a display (xvfb-run -a).
/// </summary>
public static class LanguageSwitchBench
{
    private const double GoalMs = 16;

    public static int Run(string[] args)
    {
        bool headless = args.Contains("--headless") || !DisplayCheck.HasDisplay();
        var plainArgs = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        int books = plainArgs.Length > 0 && int.TryParse(plainArgs[0], out var n) ? n : 200;
        int rounds = plainArgs.Length > 1 && int.TryParse(plainArgs[1], out var r) ? r : 60;
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-lang-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var catalogue = HubBench.Generate(dir, books);
            var services = new EngineServices { DataPath = dir, LogSink = new RecordingLogSink() };
            var (rt, step, host) = Desktop.BenchHost.Open(services, headless, "Kovra language bench");
            using (host)
            {
                rt.MakeCurrent();
                SceneCatalog.RegisterAll(rt);
                new GameObject("ManagerArLib").AddComponent<ManagerArLib>().xmlSet = catalogue;
                new GameObject("JournalManager").AddComponent<JournalManager>();
                new GameObject("LanguageManager").AddComponent<LanguageManager>();
                rt.Scenes.LoadScene(SceneCatalog.HubJournal);
                var wait = Stopwatch.StartNew();
                while (!(HubManager.Instance is { } hub && hub.Covers.Pending == 0) && wait.Elapsed.TotalSeconds < 60) step();
                // The menu with the language buttons is open, as when a reader switches.
                Press("MenuButton");
                for (int i = 0; i < 30; i++) step();
                var buttons = new[] { "SetEnglishLang", "SetBelarusLang", "SetRussianLang" }.Select(Find).ToArray();

                Console.WriteLine($"books: {books}, switches: {rounds} a round, the hub's menu open, {(headless ? "headless (no window)" : "window (Xvfb or a display, no vsync)")}");
                Console.WriteLine("round                 | texts | hub frame ms median | switch frame ms median | p95    | worst  | switch/hub | goal p95 < 16 ms");
                var own = Measure(step, buttons, rounds);
                Print("as the screens bind", own);

                // Every text of the hub takes a label of the table in turn.
                var ids = LanguageManager.labels.Select(l => l.id).Where(id => id < 900).ToArray();
                var texts = EngineObject.FindObjectsOfType<Text>(true);
                for (int i = 0; i < texts.Length; i++) LabelBinding.Bind(texts[i], ids[i % ids.Length]);
                for (int i = 0; i < 30; i++) step();
                var all = Measure(step, buttons, rounds);
                Print("every text bound", all);
                Console.WriteLine("(figures of a shared machine: compare the switch frame with the hub frame of the same run)");
                return own.P95 < GoalMs && all.P95 < GoalMs ? 0 : 1;
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private sealed record Figures(int Texts, double Plain, double Median, double P95, double Worst);

    private static Button Find(string name)
        => GameObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + name + " on the hub");

    private static void Press(string name) => Find(name).onClick.Invoke();

    private static Figures Measure(Func<bool> step, Button[] buttons, int rounds)
    {
        // Warm each button once, so the timing below is not the JIT's nor the first layout of a language's glyphs.
        foreach (var b in buttons)
        {
            b.onClick.Invoke();
            step();
            step();
        }
        var plain = new List<double>();
        var switching = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            step();
            plain.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            buttons[i % buttons.Length].onClick.Invoke();
            step();
            switching.Add(sw.Elapsed.TotalMilliseconds);
        }
        plain.Sort();
        switching.Sort();
        int texts = EngineObject.FindObjectsOfType<Text>(false).Length;
        return new Figures(texts, plain[plain.Count / 2], switching[switching.Count / 2], switching[(int)(switching.Count * 0.95)], switching[^1]);
    }

    private static void Print(string round, Figures f)
        => Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-21} | {1,5} | {2,19:0.000} | {3,22:0.000} | {4,6:0.000} | {5,6:0.000} | {6,9:0.0}x | {7}",
            round, f.Texts, f.Plain, f.Median, f.P95, f.Worst, f.Median / f.Plain, f.P95 < GoalMs ? "met" : "NOT met"));
}
