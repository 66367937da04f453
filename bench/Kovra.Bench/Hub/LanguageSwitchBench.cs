using System.Diagnostics;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Localisation;
using Kovra.App.SceneBuilders;
using Kovra.Engine;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.Bench.Hub;

/// <summary>
/// Switching the interface language on a hub of many book cards: every text of the hub bound to a
/// label (as the screens bind them), then the frame in which a language button is pressed (every
/// bound text refreshed, the draw list rebuilt) against an ordinary frame of the same hub, and the
/// goal of the next frame within 16 ms. Headless: the draw cost is the engine's draw list.
/// </summary>
public static class LanguageSwitchBench
{
    public static int Run(string[] args)
    {
        int books = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 60;
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-lang-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var catalogue = HubBench.Generate(dir, books);
            using var host = new HeadlessHost(new EngineServices { DataPath = dir, LogSink = new RecordingLogSink() });
            var rt = host.Runtime;
            rt.MakeCurrent();
            SceneCatalog.RegisterAll(rt);
            new GameObject("ManagerArLib").AddComponent<ManagerArLib>().xmlSet = catalogue;
            new GameObject("JournalManager").AddComponent<JournalManager>();
            var manager = new GameObject("LanguageManager").AddComponent<LanguageManager>();
            rt.Draw = () => UiDrawList.Build(rt);
            rt.Scenes.LoadScene(SceneCatalog.HubJournal);
            host.RunUntil(() => HubManager.Instance is { } h && h.Covers.Pending == 0, 30);

            // Each text of the hub takes a label of the table in turn.
            var ids = LanguageManager.labels.Select(l => l.id).Where(id => id < 900).ToArray();
            var texts = EngineObject.FindObjectsOfType<Text>(true);
            for (int i = 0; i < texts.Length; i++) LabelBinding.Bind(texts[i], ids[i % ids.Length]);
            for (int i = 0; i < 30; i++) host.Step();
            // Warm the switch once each way, so the timing below is not the JIT's.
            manager.SetEnglishLang();
            host.Step();
            manager.SetRussianLang();
            host.Step();

            var plain = new List<double>();
            var switching = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                var sw = Stopwatch.StartNew();
                host.Step();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                if (i % 2 == 0) manager.SetEnglishLang();
                else manager.SetBelarusLang();
                host.Step();
                switching.Add(sw.Elapsed.TotalMilliseconds);
            }
            plain.Sort();
            switching.Sort();
            double plainMedian = plain[plain.Count / 2], switchMedian = switching[switching.Count / 2];
            double switchP95 = switching[(int)(switching.Count * 0.95)], switchWorst = switching[^1];
            Console.WriteLine($"books: {books}, bound texts: {texts.Length}, switches: {rounds} (headless)");
            Console.WriteLine($"hub frame:                      {plainMedian,9:0.000} ms median");
            // The switch also writes the choice to prefs.json (a temporary file and a rename) within the frame.
            Console.WriteLine($"frame with a language switch:   {switchMedian,9:0.000} ms median, {switchP95:0.000} ms p95, {switchWorst:0.000} ms worst  ({switchMedian / plainMedian:0.0}x a hub frame)");
            Console.WriteLine($"goal next frame within 16 ms:   {(switchP95 < 16 ? "met" : "NOT met")} (p95)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
