using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Microsoft.Extensions.Configuration;

namespace Kovra.App.Tests.Support;

/// <summary>
/// The app's world in a headless host with a manual clock, a temporary data directory and
/// recorders in place of analytics, the link opener and the platform services.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly TempDir? _ownDir;

    public TestWorld(string contentServer, string? dataDir = null, DateTime? now = null, IDictionary<string, string?>? settings = null, double stallSeconds = 20, IDeviceInfo? device = null, bool video = false,
        IGallery? gallery = null)
    {
        if (dataDir is null) _ownDir = new TempDir();
        DataDir = dataDir ?? _ownDir!.Path;
        var values = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>())
        {
            [AppConfig.ContentServerKey] = contentServer,
        };
        // Screens are checked as they stand, not half hidden under the fade of a scene change; the fade's own tests ask for it.
        values.TryAdd(FadeManager.SceneFadeKey, "0");
        Clock = new ManualClock(now ?? new DateTime(2026, 3, 14, 10, 0, 0));
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        // The gallery's folder and the share opener as the settings give them; else a gallery in the data directory and a recorder.
        // A test may hand in its own gallery (one that holds its answers back).
        GalleryRoot = string.IsNullOrWhiteSpace(config["Gallery:Folder"]) ? Path.Combine(DataDir, "Pictures", "Kovra") : AppWorld.GalleryFolder(config);
        var services = new EngineServices
        {
            DataPath = DataDir,
            Clock = Clock,
            LogSink = Log,
            Analytics = Analytics,
            UrlOpener = Urls,
            Platform = Platform,
            DeviceInfo = device,
            Audio = Audio,
            // Real decoding (OpenCV, ffmpeg for sound tracks) only where a test plays videos; elsewhere videos fail to open at once.
            Video = video
                ? new Kovra.Engine.Desktop.Video.OpenCvVideoBackend(Path.Combine(DataDir, "cache", "sound"), Kovra.Engine.Desktop.Video.OpenCvVideoBackend.FindFfmpeg())
                : new Kovra.Engine.Rendering.NoVideoBackend(),
            Gallery = gallery ?? new FolderGallery(GalleryRoot),
            Share = string.IsNullOrWhiteSpace(config["Share:Opener"]) ? Share : new ProcessShareSheet(Log, AppWorld.ShareOpener(config)),
            Random = new SystemRandom(7),
            Http = new HttpSettings { StallTimeoutSeconds = stallSeconds, ConnectTimeoutSeconds = 2 },
            Settings = config,
            AppVersion = "1.0.0",
        };
        Host = new HeadlessHost(services);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>The window at this size, the device held the way its shape says (landscape when wider than high).</summary>
    public void SizeScreen(int width, int height)
    {
        var screen = Runtime.Screen;
        screen.Width = width;
        screen.Height = height;
        screen.Orientation = width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        screen.Device = width > height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
    }
    public ManualClock Clock { get; }
    public RecordingLogSink Log { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public RecordingPlatformServices Platform { get; } = new();
    public RecordingAudioOutput Audio { get; } = new();
    /// <summary>Records what is shared, unless the setting "Share:Opener" names a program to open it with.</summary>
    public RecordingShareSheet Share { get; } = new();

    /// <summary>The gallery's folder: "Gallery:Folder" of the settings, else Pictures/Kovra in the data directory.</summary>
    public string GalleryRoot { get; }

    /// <summary>The gallery's album folder, as the desktop's gallery keeps it.</summary>
    public string Album(string name) => Path.Combine(GalleryRoot, name);

    public string Data(string relative) => Path.Combine(DataDir, relative);

    /// <summary>Starts the app at "LaunchManager" and steps until the start-up screen runs.</summary>
    public TestWorld Launch()
    {
        AppWorld.Start(Runtime);
        Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.name == "Preloader" && Find<Kovra.App.Startup.PreLoaderHelper>() is { } p && p.xmlManager is not null, 10),
            "the start-up screen did not start");
        return this;
    }

    public T? Find<T>() where T : Component => EngineObject.FindObjectOfType<T>();

    public GameObject? Object(string name) => GameObject.Find(name);

    public bool RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, seconds);

    public void Dispose()
    {
        Host.Dispose();
        _ownDir?.Dispose();
    }
}
