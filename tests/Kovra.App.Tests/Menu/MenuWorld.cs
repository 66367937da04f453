/*
 * Builds a real content server and a headless app world pointed at it, so that menu tests can
 * press buttons by name and read what changed. StartAsync is the way in, as the constructor is
 * private: it starts the server first, because the world's settings hold the server's address,
 * then sets up the managers. Open loads the start menu on top of that. The helpers search the
 * scene again on each call, so they keep working after a scene change. DisposeAsync takes things
 * down in the reverse order.
 */
using ArLib;
using DiscordBugReport;
using Kovra.App.Ar;
using Kovra.App.BugReport;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Services;
using Kovra.Engine.UI;
using Kovra.Server;

namespace Kovra.App.Tests.Menu;

/// <summary>
/// The app's long-lived parts in a headless world with the content server's bug report stand-ins
/// on a real Kestrel port (a sample catalogue root), and the start menu loaded on demand.
/// </summary>
public sealed class MenuWorld : IAsyncDisposable
{
    public const string Email = "reader@example.by";
    public const string WebhookToken = "T0kenT0kenT0kenT0kenT0kenT0kenT0kenT0kenT0kenT0kenT0kenT0kenT0ken12";

    /// <summary>
    /// The server serves _root and is given _sink for bug reports, so what a test sends in does not
    /// mix with what is served.
    /// </summary>
    private readonly TempDir _root = new();
    private readonly TempDir _sink = new();

    private MenuWorld() { }

    public ContentServer Server { get; private set; } = null!;
    public TestWorld World { get; private set; } = null!;
    public MapJournal Catalogue { get; private set; } = null!;
    public BugReportStandIns StandIns => Server.BugReports!;
    /// <summary>
    /// Differs from the ordinary webhook address set in StartAsync only in its number segment, so a
    /// test can tell by the path which of the two was used.
    /// </summary>
    public string WebhookTrue => Server.PublishedAddress + BugReportStandIns.WebhookPath + "/123456789012345678/" + WebhookToken;

    /// <summary>A world whose bug report goes to the stand-ins; <paramref name="settings"/> replace any of the addresses.</summary>
    public static async Task<MenuWorld> StartAsync(MapJournal? catalogue = null, IDictionary<string, string?>? settings = null, string? dataDir = null, IDeviceInfo? device = null)
    {
        var w = new MenuWorld();
        File.WriteAllText(w._root.File("placeholder.txt"), "");
        // Port 0 lets the system pick a free port. The real address is known only once the server
        // has started, hence PublishedAddress is read afterwards.
        w.Server = await ContentServer.StartAsync(new ContentServerOptions { Root = w._root.Path, Port = 0, BugReportDirectory = w._sink.Path });
        var s = w.Server.PublishedAddress;
        var values = new Dictionary<string, string?>
        {
            [BugReportSettings.UploadUrlKey] = s + BugReportStandIns.UploadPath,
            [BugReportSettings.DirectoryUrlKey] = s + BugReportStandIns.FilesPath,
            [BugReportSettings.WebhookUrlKey] = s + BugReportStandIns.WebhookPath + "/000000000000000000/" + WebhookToken,
            [BugReportSettings.WebhookUrlTrueKey] = w.WebhookTrue,
            [BugReportSettings.SupportEmailKey] = "support@kovra.app",
        };
        // The caller's values go in last and replace defaults key by key. A null value is written
        // too, so it takes the default's place.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) values[k] = v;
        w.World = new TestWorld(s, dataDir, settings: values, device: device ?? new FixedDevice());
        // The game objects made below name no runtime, so this world's has to be the current one
        // before they are created.
        w.World.Runtime.MakeCurrent();
        SceneCatalog.RegisterAll(w.World.Runtime);
        w.Catalogue = catalogue ?? DefaultCatalogue();
        var manager = new GameObject("ManagerArLib").AddComponent<ManagerArLib>();
        // The catalogue is handed over directly, so no download has to finish before the menu can
        // use its links.
        manager.xmlSet = w.Catalogue;
        new GameObject("JournalManager").AddComponent<JournalManager>();
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.allSounds = [AudioClip.Click("click")];
        ContentStore.CreateDirectories();
        return w;
    }

    /// <summary>
    /// The six links all differ, so an opened address shows which button led to it.
    /// ParentGateTests.LinkCases repeats these values, so change both together.
    /// </summary>
    public static MapJournal DefaultCatalogue() => new()
    {
        Info = new InfoSerialized
        {
            urlSite = "https://kovra.app/", urlPolitic = "https://kovra.app/privacy", urlShop = "https://shop.kovra.app/",
            urlSupport = "https://kovra.app/support", urlShare = "https://kovra.app/share", urlCooperation = "https://kovra.app/partners",
        },
    };

    /// <summary>Loads the start menu and steps until it runs.</summary>
    public MenuWorld Open()
    {
        // Another world may have become current since StartAsync.
        World.Runtime.MakeCurrent();
        World.Runtime.Scenes.LoadScene(MenuScene.Name);
        World.Host.RunFrames(3);
        Assert.Equal(MenuScene.Name, World.Runtime.Scenes.ActiveScene.name);
        return this;
    }

    /// <summary>The object of that name, shown or hidden.</summary>
    public GameObject Object(string name)
        => World.Object(name) ?? EngineObject.FindObjectsOfType<Component>(true).FirstOrDefault(t => t.gameObject.name == name)?.gameObject
            ?? throw new Xunit.Sdk.XunitException("no object " + name);

    /// <summary>
    /// Searches inactive objects too and throws instead of returning null, so a missing component
    /// fails at the lookup.
    /// </summary>
    public T Find<T>() where T : Component => EngineObject.FindObjectOfType<T>(true) ?? throw new Xunit.Sdk.XunitException("no " + typeof(T).Name);

    /// <summary>
    /// The lookup also finds hidden buttons, but the press itself must report success, so a button
    /// that refuses it fails the test.
    /// </summary>
    public void Press(string name) => Assert.True(Object(name).GetComponent<Button>()!.Press(), name + " did not take the press");

    public bool RunUntil(Func<bool> condition, double seconds = 10) => World.RunUntil(condition, seconds);

    public void Frames(int n) => World.Host.RunFrames(n);

    public ParentGate Gate => Find<ParentGate>();
    public BugReportController Form => Find<BugReportController>();

    /// <summary>Presses the answer button the gate's current question holds for right (or one that is wrong).</summary>
    public void Answer(bool right)
    {
        var q = Gate.parents[Gate.r];
        // Answers count from 1 to 4. The wrong one is the next, wrapping round: 2 gives 3, and 4
        // gives 4 % 4 + 1 = 1. The array below counts from 0, hence number - 1.
        int number = right ? q.answerTrue : q.answerTrue % 4 + 1;
        Press(new[] { "buttonOneText", "buttonTwoText", "buttonThreeText", "buttonFourText" }[number - 1]);
    }

    /// <summary>Opens the help panel and fills the form.</summary>
    public void Fill(string email, string message, bool consent)
    {
        // SupportOn is called only while the form is hidden, so Fill can be used again on an open
        // form.
        if (!Object("help").activeSelf) Find<onHelp>().SupportOn();
        Frames(1);
        Form.InpF_Email!.text = email;
        Form.InpF_Message!.text = message;
        Form.toogle!.isOn = consent;
    }

    public string PopupText => Form.popupPanel!.GetComponent<PopupScriptHelper>()!.textPopup!.GetComponentInChildren<Text>(true)!.text;

    /// <summary>Presses send and steps until the result popup shows.</summary>
    public bool SendAndWait(double seconds = 15)
    {
        // A timeout gives false and does not throw, so the caller has to check the result.
        Press("BugReportButton");
        return RunUntil(() => Form.popupPanel!.activeSelf, seconds);
    }

    public async ValueTask DisposeAsync()
    {
        // The world goes before the server it talks to, and the folders go last because the server
        // was started on them.
        World.Runtime.MakeCurrent();
        World.Dispose();
        await Server.DisposeAsync();
        _root.Dispose();
        _sink.Dispose();
    }

    /// <summary>A device that tells a few facts, one of them with braces in it.</summary>
    public sealed class FixedDevice : IDeviceInfo
    {
        /// <summary>
        /// Fixed facts make a report's text predictable. The braces let a test see whether a
        /// device's own text is mistaken for a placeholder.
        /// </summary>
        public DeviceFacts Read() => new()
        {
            BatteryLevel = 0.5f, BatteryStatus = "Discharging", DeviceModel = "Test {PC} 1", DeviceType = "Desktop",
            OperatingSystem = "Debian {13}", ProcessorCount = 8, SystemMemorySize = 16000, SupportsGyroscope = false,
        };
    }
}
