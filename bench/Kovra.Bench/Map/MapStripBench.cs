using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kovra.App.Ar;
using Kovra.App.Map;
using Kovra.App.SceneBuilders;
using Kovra.Bench.Desktop;
using Kovra.Content.Sample;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;
using Kovra.Engine.Services;
using Kovra.Engine.UI;
using Kovra.Server;
using Microsoft.Extensions.Configuration;

namespace Kovra.Bench.Map;

/// <summary>
/// The city map's strip of every place scrolled without a stop, for place lists of growing
/// length (the sample's ten places repeated, their previews from the content server through the
/// picture cache): the frame time and the cards alive while the strip moves, each list against
/// the ten-place list of the same run. The strip keeps only the cards near the screen, so the
/// frame should cost the same whatever the list's length. In a window when there is a display
/// (no vsync, every frame drawn whole), else headless (the engine's draw list only).
/// Each list runs in a process of its own, after an untimed pass of the same list.
/// Usage: map [PLACES,...] [FRAMES] [--headless] (default 10,1000,10000 places, 600 frames); in a window
/// under Xvfb give it -noreset (xvfb-run -a -s "-screen 0 1280x1024x24 -noreset"): the next list's
/// process could not open the display while the server reset after the last one closed.
/// </summary>
public static class MapStripBench
{
    /// <summary>Canvas units the strip moves a frame: a card about every ten frames.</summary>
    private const float Speed = 60;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--one") return One(args[1..]);
        bool headless = args.Contains("--headless") || !DisplayCheck.HasDisplay();
        var plain = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        int[] sizes = plain.Length > 0 ? [.. plain[0].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))] : [10, 1000, 10000];
        int frames = plain.Length > 1 ? int.Parse(plain[1], CultureInfo.InvariantCulture) : 600;
        var root = Path.Combine(Path.GetTempPath(), "kovra-bench-map-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            SampleMap.Write(root);
            var sample = JsonNode.Parse(File.ReadAllText(Path.Combine(root, SampleMap.PlaceListPath.TrimStart('/'))))!.AsArray();
            foreach (var n in sizes) File.WriteAllText(Path.Combine(root, "map", "api", $"places-{n}.json"), Places(sample, n).ToJsonString());
            Console.WriteLine($"frames: {frames} a list, the strip moving {Speed} units a frame, each list in its own process after an untimed pass, " +
                (headless ? "headless (no window)" : "window (Xvfb or a display, no vsync)"));
            Console.WriteLine("places | frame ms median | p95    | worst  | cards alive (most) | median / first list");
            double baseline = 0;
            foreach (var n in sizes)
            {
                // In one process the second list measured was 3.3x slower than the first whichever it
                // was, and later ones faster again: each list gets a process of its own.
                if (Child(n, frames, headless, root) is not { } r) return 1;
                if (baseline == 0) baseline = r.Median;
                Console.WriteLine($"{n,6} | {r.Median,15:0.000} | {r.P95,6:0.000} | {r.Worst,6:0.000} | {r.Cards,18} | {r.Median / baseline,19:0.00}");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private sealed record Result(double Median, double P95, double Worst, int Cards);

    private static Result? Child(int places, int frames, bool headless, string root)
    {
        var v = BenchChild.Run($"{places} places", "map", "--one", places.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture),
            headless ? "headless" : "window", root);
        return v is null ? null : new Result(v[0], v[1], v[2], (int)v[3]);
    }

    /// <summary>One list in this process: the map's own content server on the written root, an untimed pass, then the timed one.</summary>
    private static int One(string[] args)
    {
        int places = int.Parse(args[0], CultureInfo.InvariantCulture);
        int frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        bool headless = args[2] != "window";
        var root = args[3];
        var server = ContentServer.StartAsync(new ContentServerOptions { Root = root }).GetAwaiter().GetResult();
        try
        {
            var list = $"/map/api/places-{places}.json";
            Measure(server.PublishedAddress, list, Path.Combine(root, "data-warm-" + places), frames, headless);
            var (median, p95, worst, cards) = Measure(server.PublishedAddress, list, Path.Combine(root, "data-" + places), frames, headless);
            Console.WriteLine(FormattableString.Invariant($"RESULT {median} {p95} {worst} {cards}"));
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static JsonArray Places(JsonArray sample, int n)
    {
        var list = new JsonArray();
        for (int i = 0; i < n; i++)
        {
            var place = sample[i % sample.Count]!.DeepClone().AsObject();
            place["id"] = i;
            place["name"] = place["name"]!.GetValue<string>() + " " + i.ToString(CultureInfo.InvariantCulture);
            list.Add(place);
        }
        return list;
    }

    private static (double Median, double P95, double Worst, int Cards) Measure(string site, string list, string data, int frames, bool headless)
    {
        Directory.CreateDirectory(data);
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Content:Server"] = site }).Build();
        var services = new EngineServices { DataPath = data, LogSink = new RecordingLogSink(), Settings = settings };
        var (rt, step, host) = Desktop.BenchHost.Open(services, headless, "Kovra map bench");
        using (host)
        {
            rt.MakeCurrent();
            SceneCatalog.RegisterAll(rt);
            // The map is opened straight from here: the start-up screen is not wanted.
            rt.Scenes.Register("Preloader", _ => { });
            new GameObject("AudioManager").AddComponent<AudioManager>().allSounds = [AudioClip.Click("click")];
            var manager = new GameObject("GameManager").AddComponent<GameManager>();
            manager.urlMapJson = site + list;
            for (int i = 0; i < 5; i++) step();
            rt.Scenes.LoadScene(MapScene.Name);
            var wait = Stopwatch.StartNew();
            HorizontalScrollScript? strip = null;
            while (wait.Elapsed.TotalSeconds < 60 && (strip = Strip(rt)) is null) step();
            if (strip is null) throw new InvalidOperationException("the map did not show its places");
            var content = strip.ContentObj!.rectTransform;
            for (int i = 0; i < 60; i++) step();

            var times = new double[frames];
            int most = 0;
            float end = -Math.Max(0, content.rect.Width - strip.gameObject.rectTransform.rect.Width);
            for (int i = 0; i < frames; i++)
            {
                // Back to the start at the end of a short list, as a reader scrolling to and fro.
                float x = content.anchoredPosition.X - Speed;
                content.anchoredPosition = new System.Numerics.Vector2(x < end ? 0 : x, 0);
                long t0 = Stopwatch.GetTimestamp();
                step();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                most = Math.Max(most, strip.buttons.Count);
            }
            Array.Sort(times);
            return (times[frames / 2], times[(int)(frames * 0.95)], times[^1], most);
        }
    }

    private static HorizontalScrollScript? Strip(EngineRuntime rt)
        => rt.AllObjects(false).FirstOrDefault(g => g.name == "scroll_All_0")?.GetComponent<HorizontalScrollScript>();
}
