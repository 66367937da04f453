/*
 * Measures the same kind of frame three ways: headless, in an empty window, and in a window
 * showing the start-up-like scene. Headless and Window each build their own runtime and pass a
 * step to Measure, which does the timing and returns Stats. Both windows go through OnOwnThread,
 * one after the other, while the headless run stays on the calling thread. Run prints the three
 * results, with the headless median as the base of the ratio.
 */
using System.Diagnostics;
using System.Globalization;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.Bench.Desktop;

/// <summary>
/// How long the window takes for a frame of a start-up-like screen with vsync off, against the
/// same world stepped headless (with its draw list built, so only the window's own work differs).
/// Usage: desktop [frames] (default 600). Needs a display (xvfb-run -a).
/// </summary>
internal static class DesktopFrameBench
{
    public static int Run(string[] args)
    {
        // Zero, negative and unreadable counts fall back to 600; Measure needs at least one frame
        // to have a median.
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var headless = Headless(dir, frames);
            var empty = OnOwnThread(() => Window(dir, frames, withScene: false, out _));
            // Declared outside the lambda because OnOwnThread can only hand back the Stats.
            int drawn = 0;
            var window = OnOwnThread(() => Window(dir, frames, withScene: true, out drawn));
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"desktop frame, start-up-like screen ({drawn} draw commands), {frames} frames, vsync off");
            Console.WriteLine(string.Format(inv, "  headless frame (baseline): mean {0:0.000} ms  median {1:0.000} ms  p95 {2:0.000} ms", headless.Mean, headless.Median, headless.P95));
            Console.WriteLine(string.Format(inv, "  empty window frame:        mean {0:0.000} ms  median {1:0.000} ms  p95 {2:0.000} ms (clear and present only)", empty.Mean, empty.Median, empty.P95));
            Console.WriteLine(string.Format(inv, "  window frame:              mean {0:0.000} ms  median {1:0.000} ms  p95 {2:0.000} ms", window.Mean, window.Median, window.P95));
            Console.WriteLine(string.Format(inv, "  ratio window/headless (median): {0:0.0}x", window.Median / Math.Max(1e-9, headless.Median)));
            Console.WriteLine(string.Format(inv, "  goal: window median under 4 ms: {0}", window.Median < 4 ? "met" : "NOT met"));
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
    /// Each window opens on a thread of its own: Mesa keeps per-thread GL state that goes stale
    /// when one thread opens a second window after closing the first.
    /// </summary>
    private static Stats OnOwnThread(Func<Stats> measure)
    {
        // An exception left unhandled on the new thread would end the process, so it is caught
        // there and thrown again on the caller's thread, with the first one kept inside.
        Stats result = default;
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
        // Waiting here makes it valid to read result and failure, and keeps the two windows from
        // being open together.
        t.Join();
        if (failure is not null) throw new InvalidOperationException("the window measurement failed", failure);
        return result;
    }

    private readonly record struct Stats(double Mean, double Median, double P95);

    private static Stats Measure(int frames, Action step)
    {
        // Warm-up frames are not timed: 60, or fewer when the run itself is shorter.
        for (int i = 0; i < Math.Min(60, frames); i++) step();
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // The array is sorted, so positions give the percentiles: for 600 frames the median is
        // index 300 and p95 index 570. A single frame gives index 0 for both.
        return new Stats(times.Average(), times[frames / 2], times[(int)(frames * 0.95)]);
    }

    /// <summary>
    /// Makes a new set for each run, so log lines recorded in one do not pile up in the next.
    /// </summary>
    private static EngineServices Services(string dir) => new() { DataPath = dir, LogSink = new RecordingLogSink() };

    private static Stats Headless(string dir, int frames)
    {
        using var host = new HeadlessHost(Services(dir));
        StartupLikeScene.Build(host.Runtime);
        int sink = 0;
        // Builds the draw list each frame, as a window has to. Adding up the counts gives the
        // result a use.
        host.Runtime.Draw = () => sink += UiDrawList.Build(host.Runtime).Count;
        return Measure(frames, host.Step);
    }

    /// <summary>
    /// Without the scene the runtime stays empty, which leaves the cost of clearing and presenting.
    /// </summary>
    private static Stats Window(string dir, int frames, bool withScene, out int drawn)
    {
        using var runtime = new EngineRuntime(Services(dir));
        if (withScene) StartupLikeScene.Build(runtime);
        // Every frame is drawn: this measures the drawing, not what drawing only on change saves.
        using var host = new DesktopHost(runtime, new DesktopHostOptions { VSync = false, TargetFps = 0, RedrawAlways = true });
        host.Open();
        // Counted once before timing starts, so this extra build does not enter the figures.
        drawn = UiDrawList.Build(runtime).Count;
        var stats = Measure(frames, () =>
        {
            if (!host.Step()) throw new InvalidOperationException("the window closed during the measurement");
        });
        return stats;
    }
}
