using System.Collections;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Localisation;
using Kovra.App.Shell;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Startup;

/// <summary>
/// The start-up screen: creates the store's directories, counts the day's openings, asks once
/// for the privacy notice, downloads the catalogue, then reconciles it (or checks offline what
/// is on disk) and moves to the hub when the content is complete and the notice accepted.
/// </summary>
public sealed partial class PreLoaderHelper : PreLoader
{
    public const float percentXML = 0.2f;
    public const string DIRECTORY_IMAGE = ContentStore.DIRECTORY_IMAGE;
    public const string DIRECTORY_CONTENT = ContentStore.DIRECTORY_CONTENT;

    public string nameXml = ContentStore.StoredCatalogue;
    public XmlManager<MapJournal>? xmlManager;
    public List<JournalSerialized> journal = new();
    public List<JournalSerialized> journalTemp = new();
    public bool isPaused;
    public bool isErrorLoader;
    public string errorMessage = "";
    public float timeLoaded;
    public Button? UpdateAppSkipBtn;
    public Button? UpdateAppBtn;
    public bool isTest;

    /// <summary>Where the catalogue was fetched from (without the query): relative content addresses resolve against it.</summary>
    public string catalogueAddress = "";

    /// <summary>A line under the bar that says what start-up is doing; the failure popup's message; the privacy card's note.</summary>
    public Text? textStatus;
    public Text? textFailure;
    public Text? textPrivacyNote;

    private static Kovra.Engine.Services.IAnalytics Analytics => EngineRuntime.Current.Services.Analytics;

    protected override void Start()
    {
        base.Start();
        Analytics.LogEvent("glo_preloader");
        timeLoaded = Time.time;
        ratio = 0;
        isPaused = false;
        isErrorLoader = false;
        xmlManager = XmlManager<MapJournal>.Instance;
        ContentStore.CreateDirectories();
        path = ContentStore.StoredCataloguePath;
        pathTemp = ContentStore.FetchedCataloguePath;
        nameXml = ContentStore.StoredCatalogue;
        Analytics.SetCurrentScreen("GLOBAL", "Preloader");
        if (!isPrivacyNotice) Analytics.LogEvent("glo_privacy");
        CountOpening();
        StartCoroutine(XmlLoad());
    }

    /// <summary>The day counter of app openings under "DateApp".</summary>
    private void CountOpening()
    {
        var today = EngineRuntime.Current.Services.Clock.Now.Date;
        if (!PlayerPrefs.HasKey("DateApp"))
        {
            PlayerPrefs.SetString("DateApp", DayCounter.Format(today, 1));
            PlayerPrefs.Save();
            Analytics.LogEvent("glo_today_openapp_1");
            return;
        }
        var stored = PlayerPrefs.GetString("DateApp");
        Debug.Log(stored.Split('$')[0]);
        if (!DayCounter.TryParse(stored, out var day, out int count) || today > day.Date)
        {
            // A value that does not parse starts a new count rather than stopping the start-up.
            PlayerPrefs.SetString("DateApp", DayCounter.Format(today, 1));
            Analytics.LogEvent("glo_today_openapp_1");
        }
        else
        {
            int n = count + 1;
            PlayerPrefs.SetString("DateApp", DayCounter.Format(today, n));
            Analytics.LogEvent("glo_today_openapp_" + n);
        }
        PlayerPrefs.Save();
    }

    /// <summary>Downloads the catalogue into "android.json" (first start) or "tempandroid.json".</summary>
    public IEnumerator XmlLoad()
    {
        var manager = xmlManager ?? XmlManager<MapJournal>.Instance;
        if (manager is null)
        {
            Debug.LogError("PreLoaderHelper: no content manager");
            yield break;
        }
        catalogueAddress = AppConfig.ContentServer + (isTest ? "/upload/testwin.json" : "/upload/kovra.json");
        string url = catalogueAddress + "?r="
            + EngineRuntime.Current.Services.Random.Range(0, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool storedExisted = File.Exists(path);
        SetStatus(LabelCatalogue);
        string target = storedExisted ? "temp" + nameXml : nameXml;
        yield return StartCoroutine(manager.DataXmlLoad(url, target, progressBarImage, texts, ratio,
            r => ratio = r, e => errorMessage = e, percentXML, null, true));
        isNewGame = !storedExisted;
        catalogueUnreadable = false;
        _reads.Clear();
        if (!manager.isError)
        {
            // The catalogues are read on workers while the frame goes on; reconciliation takes
            // these reads instead of reading the files again.
            var fetchedFile = DataPathOf(target);
            var fetched = ReadLater(fetchedFile);
            if (storedExisted) ReadLater(path);
            while (!fetched.IsCompleted) yield return null;
            if (fetched.Result.Error is { } why)
            {
                // An error page sent with status 200, a body cut short or a damaged document is a
                // failed fetch like a refused one: the stored catalogue is used as it is.
                Debug.Log(why);
                Debug.LogWarning("PreLoaderHelper: the fetched catalogue could not be read; the stored one is used");
                _reads.Remove(fetchedFile);
                DeleteIfThere(fetchedFile);
                catalogueUnreadable = true;
                manager.isError = true;
                errorMessage = "the catalogue could not be read";
            }
        }
        if (manager.isError) StartCoroutine(ErrorWWWLoad());
        else StartCoroutine(XmlVersionController());
    }

    /// <summary>True when the last catalogue fetched did not read as a catalogue; the failure then says so.</summary>
    public bool catalogueUnreadable;

    private static string DataPathOf(string name) => Application.persistentDataPath + "/" + name;

    /// <summary>Catalogue files being read on workers this start, by full path; each read is taken once.</summary>
    private readonly Dictionary<string, Task<DocumentRead<MapJournal>>> _reads = new(StringComparer.Ordinal);

    private Task<DocumentRead<MapJournal>> ReadLater(string file) => _reads[file] = XmlManager<MapJournal>.ReadJsonAsync(file);

    /// <summary>Whether the running app is older than the fetched catalogue's appVersion.</summary>
    public bool CheckedUpdateApp()
    {
        var published = xmlManager?.xmlSetTemp?.appVersion ?? "";
        return AppVersion.IsOlder(Application.version, published);
    }

    public override void LoadSceneGame()
    {
        if (!isPrivacyNotice || !isComplete) return;
        Analytics.LogEvent("glo_load_hub_scene");
        EngineRuntime.Current.Scenes.LoadScene("HubJournal");
        timeLoaded = Time.time - timeLoaded;
        Debug.Log(timeLoaded + "TIME");
    }

    public void AcceptedPrivacyNotice()
    {
        AudioManager.PlaySound(0);
        isNewGame = true;
        RegisterForRemoteNotifications();
        PlayerPrefs.SetInt("NewGame", 1);
        PlayerPrefs.Save();
        isPrivacyNotice = true;
        if (isComplete) UpdateContainer();
        imagePrivacyNotice?.SetActive(false);
    }

    /// <summary>Opens the privacy policy of the stored catalogue; before one is read, the fetched one's.</summary>
    public void GoPrivacyNotice()
    {
        AudioManager.PlaySound(0);
        var url = xmlManager?.xmlSet?.Info.urlPolitic;
        if (string.IsNullOrEmpty(url)) url = xmlManager?.xmlSetTemp?.Info.urlPolitic;
        if (string.IsNullOrEmpty(url))
        {
            Debug.Log("PreLoaderHelper: no privacy policy address yet");
            SetNote(() => LanguageManager.GetString(LabelPolicyLoading));
            return;
        }
        // Without a browser (no "xdg-open") the reader gets the address to open elsewhere.
        if (!EngineRuntime.Current.Services.UrlOpener.Open(url)) SetNote(() => string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageManager.GetString(LabelNoBrowser), url));
        else SetNote(null);
    }

    // Labels of the texts start-up writes while it runs.
    private const int LabelCatalogue = 105, LabelCovers = 106, LabelCoversUpdate = 107, LabelUnreadable = 114, LabelNoBooks = 118,
        LabelWhatToDo = 119, LabelNotLoaded = 120, LabelDamaged = 121, LabelPolicyLoading = 122, LabelNoBrowser = 123;

    private void SetNote(Func<string>? text)
    {
        if (textPrivacyNote is null) return;
        if (text is null) MultiLangComposedText.ShowPlain(textPrivacyNote, "");
        else MultiLangComposedText.Show(textPrivacyNote, text);
        textPrivacyNote.gameObject.SetActive(text is not null);
    }

    /// <summary>Shows what start-up is doing under the bar; none hides the line.</summary>
    public void SetStatus(string? text)
    {
        if (textStatus is null) return;
        MultiLangComposedText.ShowPlain(textStatus, text ?? "");
        textStatus.gameObject.SetActive(text is not null);
    }

    /// <summary>Shows a label's text under the bar, in the language in force at every moment.</summary>
    public void SetStatus(int labelID)
    {
        if (textStatus is null) return;
        MultiLangComposedText.ShowLabel(textStatus, labelID);
        textStatus.gameObject.SetActive(true);
    }

    /// <summary>The update notice's buttons: open the store page, or skip and go on.</summary>
    public void UpdateApp(bool isUpdate)
    {
        AudioManager.PlaySound(0);
        if (isUpdate)
        {
            var url = xmlManager?.xmlSetTemp?.Info.urlGoogleApp;
            if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
            return;
        }
        Analytics.LogEvent("glo_preloader_table_skip");
        isPaused = false;
        imageUpdateApp?.SetActive(false);
    }

    public void ButtonRefreshInternet()
    {
        AudioManager.PlaySound(0);
        ResetBar();
        errorMessage = "";
        if (texts is not null) texts.text = "0%";
        if (progressBarImage is not null && spriteUI.Count > 0) progressBarImage.sprite = spriteUI[0];
        isErrorLoader = false;
        isComplete = false;
        StartCoroutine(XmlLoad());
        imagePopumErrorInternet?.SetActive(false);
        buttonReload?.SetActive(false);
        if (xmlManager is not null) xmlManager.isError = false;
    }

    /// <summary>Opens the maker's web site.</summary>
    public void OpenURL() => Application.OpenURL(AppConfig.WebSite);

    public void RegisterForRemoteNotifications() => EngineRuntime.Current.Services.Platform.RegisterForRemoteNotifications();

    /// <summary>The failure state: "0%", the bar in its error look, the network popup and the reload button.</summary>
    private void ShowFailure()
    {
        ShowFailureCause();
        SetStatus(null);
        UpdateContainer();
        isErrorLoader = true;
        buttonReload?.SetActive(true);
    }

    /// <summary>
    /// The failure popup names its cause: a catalogue that could not be read, or the reason the
    /// download gave (the server's answer, no connection, a damaged file).
    /// </summary>
    private void ShowFailureCause()
    {
        var reason = errorMessage;
        bool unreadable = catalogueUnreadable;
        string Title() => LanguageManager.GetString(unreadable ? LabelUnreadable : LabelNotLoaded);
        string Message() => unreadable ? LanguageManager.GetString(LabelDamaged) : FailureText(reason);
        MultiLangComposedText.Show(textFailure, Message);
        if (imagePopumErrorInternet is null) return;
        foreach (var t in imagePopumErrorInternet.GetComponentsInChildren<Text>(true))
        {
            if (t.gameObject.name == "Title") MultiLangComposedText.Show(t, Title);
            else if (t.gameObject.name == "Message") MultiLangComposedText.Show(t, Message);
        }
    }

    /// <summary>
    /// The failure popup's message in the interface language: the reason the download gave, in
    /// words a reader understands (the log keeps the download's own words), and what to do.
    /// </summary>
    public static string FailureText(string? reason)
    {
        var why = string.IsNullOrWhiteSpace(reason) || reason == "null"
            ? LanguageManager.GetString(LabelNoBooks)
            : Capitalised(ArLib.FailureText.ForUser(reason, LanguageManager.currentLang));
        if (!why.EndsWith('.')) why += ".";
        return why + LanguageManager.GetString(LabelWhatToDo);
    }

    private static string Capitalised(string text)
        => text.Length == 0 ? text : char.ToUpper(text[0], System.Globalization.CultureInfo.InvariantCulture) + text[1..];
}
