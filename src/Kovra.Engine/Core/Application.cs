namespace Kovra.Engine;

/// <summary>App-wide facts and actions of the current world.</summary>
public static class Application
{
    /// <summary>The private data directory that survives restarts.</summary>
    public static string persistentDataPath => EngineRuntime.Current.Services.DataPath;

    public static string version => EngineRuntime.Current.Services.AppVersion;

    public static bool isPlaying => EngineRuntime.CurrentOrNull is not null;

    /// <summary>Opens an address outside the app (http, https and mailto only).</summary>
    public static void OpenURL(string url) => EngineRuntime.Current.Services.UrlOpener.Open(url);

    public static void Quit(int exitCode = 0) => EngineRuntime.Current.RequestQuit(exitCode);
}
