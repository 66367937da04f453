using ArLib;
using Kovra.App.SceneBuilders;
using Kovra.Engine;
using Kovra.Engine.Services;
using Microsoft.Extensions.Configuration;

namespace Kovra.App.Shell;

/// <summary>Creates the app's engine world: its services, its settings and its scenes, starting at "LaunchManager".</summary>
public static class AppWorld
{
    /// <summary>Reads the settings: appsettings.json, the user settings file, KOVRA__ environment variables, then command-line overrides.</summary>
    public static IConfiguration LoadSettings(IDictionary<string, string?>? overrides = null, string? contentServer = null)
    {
        var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome)) configHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(configHome, "kovra", "settings.json"), optional: true)
            .AddEnvironmentVariables("KOVRA__");
        var extra = new Dictionary<string, string?>(overrides ?? new Dictionary<string, string?>());
        if (contentServer is not null) extra[AppConfig.ContentServerKey] = contentServer;
        builder.AddInMemoryCollection(extra);
        return builder.Build();
    }

    /// <summary>The settings that must never reach the log: the bug report's webhook addresses.</summary>
    public static IEnumerable<string> Secrets(IConfiguration settings)
        => new[] { settings[BugReport.BugReportSettings.WebhookUrlKey], settings[BugReport.BugReportSettings.WebhookUrlTrueKey], settings[Startup.ServerJsonHelper.TokenKey] }
            .Where(s => !string.IsNullOrWhiteSpace(s)).Select(s => s!.Trim());

    public static HttpSettings HttpSettingsFrom(IConfiguration settings)
    {
        double D(string key, double fallback) => double.TryParse(settings[key], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
        var defaults = new HttpSettings();
        return new HttpSettings
        {
            StallTimeoutSeconds = D("Http:StallTimeoutSeconds", defaults.StallTimeoutSeconds),
            ConnectTimeoutSeconds = D("Http:ConnectTimeoutSeconds", defaults.ConnectTimeoutSeconds),
            RequestTimeoutSeconds = D("Http:RequestTimeoutSeconds", defaults.RequestTimeoutSeconds),
        };
    }

    /// <summary>Services for a real run: files in the data directory, the desktop's opener.</summary>
    public static EngineServices DesktopServices(string dataDir, IConfiguration settings, IAudioOutput audio, ILogSink log)
    {
        Directory.CreateDirectory(dataDir);
        var clock = new SystemClock();
        return new EngineServices
        {
            DataPath = dataDir,
            Clock = clock,
            LogSink = log,
            Prefs = new JsonFilePrefs(Path.Combine(dataDir, "prefs.json"), log),
            Analytics = new JsonlAnalytics(Path.Combine(dataDir, "analytics.jsonl"), clock),
            UrlOpener = new ProcessUrlOpener(log),
            DeviceInfo = new Kovra.Engine.Desktop.DesktopDeviceInfo(),
            Audio = audio,
            Video = new Kovra.Engine.Desktop.Video.OpenCvVideoBackend(Path.Combine(dataDir, "cache", "sound"),
                Kovra.Engine.Desktop.Video.OpenCvVideoBackend.FindFfmpeg(), line => log.Write(LogType.Warning, line)),
            Gallery = new FolderGallery(GalleryFolder(settings)),
            Share = new ProcessShareSheet(log, ShareOpener(settings)),
            Http = HttpSettingsFrom(settings),
            Settings = settings,
            AppVersion = AppVersionText,
        };
    }

    /// <summary>The gallery's folder: the setting "Gallery:Folder", else ~/Pictures/Kovra.</summary>
    public static string GalleryFolder(IConfiguration settings)
    {
        var configured = settings["Gallery:Folder"];
        if (!string.IsNullOrWhiteSpace(configured)) return configured;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures", "Kovra");
    }

    /// <summary>
    /// The program a shared file is opened with: the setting "Share:Opener", else xdg-open. It is
    /// started directly, never through a shell, with the file's path as its one argument.
    /// </summary>
    public static string ShareOpener(IConfiguration settings)
    {
        var configured = settings["Share:Opener"];
        return string.IsNullOrWhiteSpace(configured) ? "xdg-open" : configured;
    }

    /// <summary>The running app's version, as the update notice compares it.</summary>
    public static string AppVersionText =>
        typeof(AppWorld).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";

    /// <summary>
    /// Gives the world its image tracker over the chosen camera ("webcam", "sim", "file:PATH";
    /// none: the webcam when one opens, else the desk simulator).
    /// </summary>
    public static IDisposable InstallTracker(EngineRuntime runtime, string? camera)
    {
        // OpenCV warns on the terminal when there is no webcam to probe; that is normal on a desktop.
        OpenCvSharp.Cv2.SetLogLevel(OpenCvSharp.LogLevel.ERROR);
        var source = Kovra.Engine.Desktop.AR.CameraChoice.Create(camera);
        // "Tracker:OpenCvThreads": OpenCV's threads per operation; one keeps the tracker within a core's share.
        int threads = int.TryParse(runtime.Services.Settings["Tracker:OpenCvThreads"], System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int t) && t >= 0 ? t : 1;
        var tracker = new Kovra.Tracking.ImageTracker(source, new Kovra.Tracking.TrackerOptions { OpenCvThreads = threads });
        var adapter = Kovra.Engine.Desktop.AR.TrackerAdapter.Install(runtime, tracker);
        runtime.Log.Write($"Camera: {source.Description}");
        return adapter;
    }

    /// <summary>Registers the scenes and asks for "LaunchManager"; the first frame builds it.</summary>
    public static EngineRuntime Start(EngineRuntime runtime)
    {
        runtime.MakeCurrent();
        RecordLog.Line = line => runtime.Log.Write(line);
        SceneCatalog.RegisterAll(runtime);
        Kovra.App.Ar.AppComponentKinds.RegisterAll();
        runtime.Scenes.LoadScene(LaunchManagerScene.Name);
        return runtime;
    }
}
