using Kovra.Engine.Automation;
using Kovra.Engine.Services;
using Microsoft.Extensions.Configuration;

namespace Kovra.App.Shell;

/// <summary>Runs the world in the desktop window.</summary>
public static class WindowRunner
{
    public static bool HasDisplay()
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(string dataDir, IConfiguration settings, ILogSink log, List<ScriptStep>? script, LaunchOptions options)
    {
        Console.Error.WriteLine("The window is not available in this build; run with --headless.");
        return 3;
    }
}
