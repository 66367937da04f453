using System.Collections;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// The AR screen's marker database: the chosen book's ".xml"/".dat" pair loaded into the tracker
/// a few seconds after the screen opens, its page objects set up one every 0.3 s under the
/// "ИДЕТ ИНИЦИАЛИЗАЦИЯ N%" line, and a missing pair downloaded again (with the reload control
/// when the download fails). Leaving the screen destroys the loaded databases.
/// </summary>
public sealed class DynamicMarkerHelper : DynamicMarker
{
    public const string InitText = "ИДЕТ ИНИЦИАЛИЗАЦИЯ ";
    public const string NoInternetText = "Требуется подключение к интернету.";
    public const string BrokenPagesText = "Не удалось открыть страницы книги.";
    public const float RegisterDelay = 3f;
    public const float PageSetUpPause = 0.3f;
    public const float InitTextHoldSeconds = 2f;

    /// <summary>The marker-download panel: child 0 the text with its loading animation, child 1 the reload control.</summary>
    public GameObject? goImageMarker;
    public Text? textInit;
    /// <summary>The loading-text animation on child 0 of <see cref="goImageMarker"/>, when it has one.</summary>
    public Component? loadingTextAnimation;
    public float ratio;

    /// <summary>Both files were there but did not load: the reload control downloads them again.</summary>
    private bool _filesUnreadable;
    private Action? _registered;

    public static DynamicMarkerHelper? Instance
    {
        get => WorldStatics.Get<DynamicMarkerHelper>("DynamicMarkerHelper.Instance");
        private set => WorldStatics.Set("DynamicMarkerHelper.Instance", value);
    }

    private static JournalManager? Journal => JournalManager.instance;

    protected override void StartUp()
    {
        Instance = this;
        dataPathName = XmlPath ?? "";
        EngineRuntime.Current.Services.Analytics.SetCurrentScreen("CAMERA", "DynamicMarker");
        SetInitText(0);
        Invoke(() => RegisterMarkers(false), RegisterDelay);
    }

    private static string? XmlPath => ContentStore.MarkerXmlPath(Journal?.NameBookPath, Journal?.NameMarkerGame);
    private static string? DatPath => ContentStore.MarkerDatPath(Journal?.NameBookPath, Journal?.NameMarkerGame);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        OnUnregister();
        // Every visit loads the book again; what this visit loaded goes with it.
        DestroyDataSets();
        if (Instance == this) Instance = null;
    }

    public void RegisterMarkers(bool UnRegister)
    {
        if (UnRegister) DestroyDataSets();
        Register(LoadDataSetTest<MiniGameLoaderHelper, MiniGameLoaderHelper, TrackableEventHandler>);
    }

    /// <summary>Removes the loading callback from the tracker; the screen calls it when the user leaves for the hub.</summary>
    public void OnUnregister()
    {
        if (_registered is { } callback) TrackerManager.Instance?.UnregisterTrackerStartedCallback(callback);
        _registered = null;
    }

    private void Register(Action callback)
    {
        OnUnregister();
        _registered = callback;
        TrackerManager.Instance?.RegisterTrackerStartedCallback(callback);
    }

    public void DestoyMarkerBase()
    {
        Debug.Log("DestroyDataSets");
        DestroyDataSets();
    }

    /// <summary>
    /// Loads the database (read and indexed on a worker thread, the progress line standing meanwhile) and sets its
    /// page objects up one by one under the progress line.
    /// </summary>
    public void LoadDataSetTest<TLoader, TLoader3DMS, THandler>()
        where TLoader : Component, new() where TLoader3DMS : Component, new() where THandler : Component, new()
    {
        if (!this) return;
        StartCoroutine(LoadAndActivateInBackground(tracker =>
            StartCoroutine(LoadSpendTime<TLoader, TLoader3DMS, THandler>(tracker.GetTrackableBehaviours().ToArray()))));
    }

    /// <summary>
    /// Sets up one page object every 0.3 s. The step is one share per page object here, so the
    /// line climbs to 100% as the last one is done and never passes it.
    /// </summary>
    public IEnumerator LoadSpendTime<TLoader, TLoader3DMS, THandler>(IReadOnlyList<TrackableBehaviour> pages)
        where TLoader : Component, new() where TLoader3DMS : Component, new() where THandler : Component, new()
    {
        float step = pages.Count > 0 ? 1f / pages.Count : 1f;
        foreach (var page in pages)
        {
            yield return new WaitForSeconds(PageSetUpPause);
            SetUpPage<TLoader, TLoader3DMS, THandler>(page);
            ratio += step;
            SetInitText(ratio);
        }
        FinishInit();
    }

    private void FinishInit()
    {
        ratio = 1;
        if (textInit is null) return;
        textInit.gameObject.SetActive(true);
        ShowInit(100);
        var line = textInit.gameObject;
        Invoke(() => { if (line) line.SetActive(false); }, InitTextHoldSeconds);
    }

    private void SetInitText(float share)
    {
        if (textInit is null) return;
        int percent = (int)Math.Round(Math.Clamp(share, 0f, 1f) * 100, MidpointRounding.AwayFromZero);
        ShowInit(percent);
    }

    // The line in the language in force; its Russian form is InitText and the percentage.
    private void ShowInit(int percent)
        => Kovra.App.Localisation.MultiLangComposedText.Show(textInit, () => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            Kovra.App.Localisation.LanguageManager.GetString(LabelInit), percent));

    private const int LabelInit = 307, LabelNoInternet = 308, LabelBrokenPages = 309;

    public override void ErrorLoadDataSet()
    {
        base.ErrorLoadDataSet();
        var xml = XmlPath;
        var dat = DatPath;
        if (xml is null || dat is null)
        {
            // The book's names cannot be files of the content store: nothing to download either.
            ShowMarkerPanel(LabelBrokenPages, reload: false);
            return;
        }
        if (File.Exists(xml) && File.Exists(dat))
        {
            _filesUnreadable = true;
            ShowMarkerPanel(LabelBrokenPages, reload: true);
            return;
        }
        StartDownload();
    }

    private void StartDownload()
    {
        goImageMarker?.SetActive(true);
        ShowLoader(true);
        StartCoroutine(LoadingMarker());
    }

    /// <summary>Downloads the book's marker pair again; then loads it, or offers the reload control.</summary>
    public IEnumerator LoadingMarker()
    {
        string error = "None";
        var manager = XmlManager<MapJournal>.Instance;
        var book = Journal?.JrnlSerialezed;
        var folder = ContentStore.BookFolderName(Journal?.NameBookPath);
        var marker = ContentStore.Checked(book?.Marker.name, "marker name");
        if (manager is null || book is null || folder is null || marker is null)
        {
            Debug.LogWarning("DynamicMarkerHelper: no book to download the pages of");
            ShowMarkerPanel(LabelNoInternet, reload: true);
            yield break;
        }
        var urls = new List<string> { AppManager.base_url + book.Marker.urlXmlMarker, AppManager.base_url + book.Marker.urlDataMarker };
        var names = new List<string> { "/" + folder + marker + ".xml", "/" + folder + marker + ".dat" };
        Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, folder));
        yield return manager.DataBaseMarkerLoad(urls, names, null, null, 0, r => ratio = r, e => error = e, 1, false);
        if (manager.isError)
        {
            Debug.LogWarning("DynamicMarkerHelper: the pages did not download: " + error);
            ShowLoader(false);
            ShowMarkerPanel(LabelNoInternet, reload: true);
            yield break;
        }
        _filesUnreadable = false;
        goImageMarker?.SetActive(false);
        ShowLoader(false);
        Register(LoadDataSetNow);
    }

    /// <summary>All pages at once after a download; the progress line then completes as after a paced set-up.</summary>
    private void LoadDataSetNow()
    {
        if (!this) return;
        textInit?.gameObject.SetActive(true);
        StartCoroutine(LoadAndActivateInBackground(tracker =>
        {
            foreach (var page in tracker.GetTrackableBehaviours()) SetUpPage<MiniGameLoaderHelper, MiniGameLoaderHelper, TrackableEventHandler>(page);
            FinishInit();
        }));
    }

    public void ReloadButton()
    {
        AudioManager.PlaySound(0);
        if (ReloadControl is { } reload) reload.SetActive(false);
        if (loadingTextAnimation is not null) loadingTextAnimation.enabled = true;
        if (XmlManager<MapJournal>.Instance is { } manager) manager.isError = false;
        if (_filesUnreadable)
        {
            // Files that are there but do not load are replaced, not loaded again.
            StartDownload();
        }
        else
        {
            ErrorLoadDataSet();
        }
    }

    private static void ShowLoader(bool on)
    {
        if (AppManager.LoaderImage is { } loader && loader) loader.SetActive(on);
    }

    private GameObject? ReloadControl =>
        goImageMarker is { } panel && panel.transform.childCount > 1 ? panel.transform.GetChild(1).gameObject : null;

    private void SetMarkerText(int labelID)
    {
        if (goImageMarker is { } panel && panel.transform.childCount > 0 && panel.transform.GetChild(0).GetComponent<Text>() is { } t)
            Kovra.App.Localisation.MultiLangComposedText.ShowLabel(t, labelID);
    }

    private void ShowMarkerPanel(int text, bool reload)
    {
        goImageMarker?.SetActive(true);
        if (ReloadControl is { } control) control.SetActive(reload);
        if (loadingTextAnimation is not null) loadingTextAnimation.enabled = false;
        SetMarkerText(text);
    }
}
