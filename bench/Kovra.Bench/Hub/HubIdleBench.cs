/*
 * Measures how much processor time the idle hub costs in a real window, once redrawing each frame
 * and once only on change. Run makes the two measurements one after the other, because the
 * processor time is read for the whole process and overlapping windows would be charged to each
 * other. Each Measure call builds its own data directory, runtime and window, lets the hub settle,
 * and returns differences taken over the idle period alone. OnOwnThread carries the result or the
 * failure back to Run.
 */
using System.Diagnostics;
using System.Globalization;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Services;

namespace Kovra.Bench.Hub;

/// <summary>
/// The idle hub in a real window: the share of one processor core the process uses while the
/// hub shows and nothing happens, drawing only on change (the app's way) against drawing every
/// frame (the baseline, same run, same window, same books). Usage: hub-idle [SECONDS] [BOOKS]
/// (default 20 s, 3 books). Needs a display (xvfb-run -a). Goal: under 5 % of a core.
/// </summary>
public static class HubIdleBench
{
    public static int Run(string[] args)
    {
        // Numbers are read with the invariant culture, so 2.5 means the same on any machine. A
        // missing, unreadable, zero or negative value falls back to the default.
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 20;
        int books = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b > 0 ? b : 3;
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-hub-idle-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var always = OnOwnThread(() => Measure(dir, books, seconds, redrawAlways: true));
            var onChange = OnOwnThread(() => Measure(dir, books, seconds, redrawAlways: false));
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"idle hub, {books} books, window 540x960, {seconds:0.#} s each, vsync 60 Hz");
            Console.WriteLine(string.Format(inv, "  drawing every frame (baseline): {0,6:0.0} % of a core, {1} of {2} frames drawn", always.Core * 100, always.Drawn, always.Frames));
            Console.WriteLine(string.Format(inv, "  drawing on change:              {0,6:0.0} % of a core, {1} of {2} frames drawn", onChange.Core * 100, onChange.Drawn, onChange.Frames));
            // The floor of 1e-9 avoids a division by zero if the baseline registers no processor
            // time.
            Console.WriteLine(string.Format(inv, "  ratio on change / every frame: {0:0.00}", onChange.Core / Math.Max(1e-9, always.Core)));
            Console.WriteLine(string.Format(inv, "  goal: idle hub under 5 % of a core: {0}", onChange.Core < 0.05 ? "met" : "NOT met"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Core is processor seconds per second of wall time, so 0.05 is 5 % of one core, and several
    /// busy threads can take it above 1. Drawn and Frames cover the measured period only.
    /// </summary>
    private readonly record struct Result(double Core, long Drawn, long Frames);

    private static Result Measure(string dir, int books, double seconds, bool redrawAlways)
    {
        var data = Path.Combine(dir, redrawAlways ? "always" : "change");
        var catalogue = HubBench.Generate(data, books);
        using var runtime = new EngineRuntime(new EngineServices { DataPath = data, LogSink = new RecordingLogSink() });
        runtime.MakeCurrent();
        SceneCatalog.RegisterAll(runtime);
        new GameObject("ManagerArLib").AddComponent<ManagerArLib>().xmlSet = catalogue;
        new GameObject("JournalManager").AddComponent<JournalManager>();
        // Declared after the runtime and so disposed before it: the window closes while the
        // runtime it shows still exists.
        using var host = new DesktopHost(runtime, new DesktopHostOptions { Title = "Kovra idle hub bench", RedrawAlways = redrawAlways });
        host.Open();
        runtime.Scenes.LoadScene(SceneCatalog.HubJournal);
        // Settle: the scene builds, the covers arrive and are drawn.
        var settle = Stopwatch.StartNew();
        // Up to three seconds run unmeasured. Step returning false ends this loop early, and the
        // measuring loop in the same way.
        while (settle.Elapsed.TotalSeconds < 3 && host.Step())
        {
        }
        var process = Process.GetCurrentProcess();
        // Process caches what it reads, so it is refreshed before each reading of the processor
        // time; a stale value would distort the difference.
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        long drawn0 = host.DrawnFrames, frames0 = host.FrameCount;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds && host.Step())
        {
        }
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        // Divides by the time that really passed, not the time asked for, so a window closed early
        // still gives a true share: 0.8 s of processor time over 20 s is 0.04, or 4 %.
        return new Result(cpu / wall.Elapsed.TotalSeconds, host.DrawnFrames - drawn0, host.FrameCount - frames0);
    }

    /// <summary>Each window on a thread of its own (Mesa keeps per-thread GL state).</summary>
    private static Result OnOwnThread(Func<Result> measure)
    {
        Result result = default;
        // An exception left unhandled on this thread would end the process, so it is kept here and
        // thrown again on the caller's thread.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try
            {
                result = measure();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        t.Start();
        // Waiting here makes result and failure ready to read, and keeps the second measurement
        // from starting before the first has ended.
        t.Join();
        if (failure is not null) throw new InvalidOperationException("the idle measurement failed", failure);
        return result;
    }
}
