using Kovra.App.Catalogue;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Media;

namespace Kovra.App.Hub;

/// <summary>
/// Carries the chosen book from the hub to the AR screen, the AR screen's shared flags, and the
/// day counters of page scans.
/// </summary>
public sealed class JournalManager : PersistentSingleton<JournalManager>
{
    public Sprite[] spriteMessage = [];
    public int bundleNumber;
    public string DIRECTORY_BOOKS = "";
    public string NameMarkerGame { get; set; } = "";
    public string NameBookPath { get; set; } = "";
    public string NameBook { get; set; } = "";
    public JournalSerialized? JrnlSerialezed { get; set; }
    public string NameBundleLast { get; set; } = "";
    public bool IsHelp { get; set; }
    public bool isVolume;
    public bool onTracking;
    public bool onTrackingBundle;
    public bool IsFullScreen { get; set; }
    public bool IsTracker { get; set; }
    public bool IsClose { get; set; }
    public ScreenOrientation orientaionScene;
    public string PathVideo { get; set; } = "";
    public float delta;

    protected override void Start() => delta = Screen.height / (float)Math.Max(1, Screen.width);

    /// <summary>
    /// Counts one occurrence today under <paramref name="prefsName"/> and reports it with the
    /// event prefix <paramref name="eventName"/>. A stored value that does not parse starts a new count.
    /// </summary>
    public void CheckDateSaveInfo(string prefsName, string eventName, bool isdays)
    {
        var services = EngineRuntime.Current.Services;
        var today = services.Clock.Now.Date;
        var analytics = services.Analytics;
        if (!PlayerPrefs.HasKey(prefsName))
        {
            PlayerPrefs.SetString(prefsName, DayCounter.Format(today, 1));
            PlayerPrefs.Save();
            analytics.LogEvent(eventName + "_1");
            return;
        }
        if (!DayCounter.TryParse(PlayerPrefs.GetString(prefsName), out var day, out int count))
        {
            Debug.LogWarning($"JournalManager: unreadable counter under {prefsName}; starting a new count");
            PlayerPrefs.SetString(prefsName, DayCounter.Format(today, 1));
            analytics.LogEvent(eventName + "_1");
        }
        else if (today > day.Date)
        {
            analytics.LogEvent(eventName + "_howlong_" + (isdays ? (int)(today - day.Date).TotalDays : 0));
            PlayerPrefs.SetString(prefsName, DayCounter.Format(today, 1));
            analytics.LogEvent(eventName + "_1");
        }
        else
        {
            int n = count + 1;
            PlayerPrefs.SetString(prefsName, DayCounter.Format(today, n));
            analytics.LogEvent(eventName + "_" + n);
        }
        PlayerPrefs.Save();
    }
}
