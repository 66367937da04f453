/*
 * Builds the desktop services, the engine runtime and the window host, opens the window, starts
 * the world and stays in the host's loop until it ends. The order matters: the window opens before
 * the tracker and the world start, and a script and the stop signals attach to a world already
 * started. The using declarations dispose in reverse: tracker, host, runtime, audio. The exit code
 * is the host's own, or 3 when the window did not open.
 */
using Kovra.Engine;
using Kovra.Engine.Automation;
using Kovra.Engine.Desktop;
using Kovra.Engine.Services;
using Microsoft.Extensions.Configuration;

namespace Kovra.App.Shell;

/// <summary>Runs the world in the desktop window.</summary>
public static class WindowRunner
{
    public static bool HasDisplay() => DisplayCheck.HasDisplay();

    /// <summary>A window side from the settings ("Window:Width", "Window:Height"), within 160..8192 pixels.</summary>
    private static int Size(string? setting, int fallback)
        => int.TryParse(setting, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v is >= 160 and <= 8192 ? v : fallback;

    public static int Run(string dataDir, IConfiguration settings, ILogSink log, List<ScriptStep>? script, LaunchOptions options, StopSignals? signals = null)
    {
        using var audio = new RaylibAudioOutput(m => log.Write(LogType.Warning, m));
        var services = AppWorld.DesktopServices(dataDir, settings, audio, log);
        using var runtime = new EngineRuntime(services);
        using var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            MaxRunSeconds = options.MaxSeconds > 0 ? options.MaxSeconds : null,
            Background = "#0F1B2D",
            Width = Size(settings["Window:Width"], 540),
            Height = Size(settings["Window:Height"], 960),
        });
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Kovra could not open its window: {e.Message}");
            return 3;
        }
        using var tracker = AppWorld.InstallTracker(runtime, options.Camera);
        AppWorld.Start(runtime);
        if (script is not null) ScriptDriver.Attach(runtime, script);
        signals?.Attach(runtime);
        int code = host.Run();
        // Written after the loop has returned, so changes made up to the last frame are kept, and
        // while the runtime still lives.
        runtime.Services.Prefs?.Save();
        if (host.StopReason == "time") Console.Error.WriteLine($"Stopped after {options.MaxSeconds:0.#} s (--max-seconds)");
        return code;
    }
}
