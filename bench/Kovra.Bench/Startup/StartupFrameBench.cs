using System.Diagnostics;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Kovra.Engine.UI;
using Microsoft.Extensions.Configuration;

namespace Kovra.Bench.Startup;

/// <summary>
/// Headless frame cost of the start-up screen, against an empty world's frame measured in the
/// same run: how much the screen's components, routines and interface add to a frame. Then a
/// start with a stored catalogue of 3 and of 1,000 books (<see cref="StartupCatalogueBench"/>).
/// </summary>
public static class StartupFrameBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "catalogue") return StartupCatalogueBench.Run(args[1..]);
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;
        var empty = Measure(frames, startApp: false, buildDrawList: false);
        var startup = Measure(frames, startApp: true, buildDrawList: false);
        var withDraw = Measure(frames, startApp: true, buildDrawList: true);
        Console.WriteLine($"empty world frame:                   {empty,8:0.00} us");
        Console.WriteLine($"start-up screen frame:               {startup,8:0.00} us  ({startup / empty:0.0}x empty)");
        Console.WriteLine($"start-up screen frame + draw list:   {withDraw,8:0.00} us  ({withDraw / empty:0.0}x empty)");
        Console.WriteLine($"goal: the frame well under 4 ms (4000 us): {(withDraw < 4000 ? "met" : "NOT met")}");
        return StartupCatalogueBench.Run([]);
    }

    private static double Measure(int frames, bool startApp, bool buildDrawList)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // A loopback address keeps the wait for the failure popup below independent of any
            // outside server.
            var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                [AppConfig.ContentServerKey] = "http://127.0.0.1:9",
            }).Build();
            var services = new EngineServices { DataPath = dir, LogSink = new RecordingLogSink(), Settings = settings };
            using var host = new HeadlessHost(services);
            if (startApp)
            {
                AppWorld.Start(host.Runtime);
                // Let the start-up screen reach its steady state (the failure popup, nothing in flight).
                host.RunUntil(() => GameObject.Find("buttonReload") is not null, 10);
            }
            if (buildDrawList) host.Runtime.Draw = () => UiDrawList.Build(host.Runtime);
            // Warm-up steps run before the stopwatch starts, so first-call costs such as JIT
            // compilation weigh less on the average.
            for (int i = 0; i < 500; i++) host.Step();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) host.Step();
            // Milliseconds times 1000 gives microseconds: 20000 frames in 500 ms come out as 25 us
            // each.
            return sw.Elapsed.TotalMilliseconds * 1000 / frames;
        }
        finally
        {
            // The host is already disposed here. A folder that was never created raises
            // DirectoryNotFoundException, which is an IOException and so is ignored too.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
