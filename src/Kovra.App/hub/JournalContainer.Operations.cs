using System.Collections;
using System.Globalization;
using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Localisation;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

public sealed partial class JournalContainer
{
    private Routine? _download;

    // Each run gets its own number; a stop (of this card) moves it on, so a run that was
    // stopped can tell, when it resumes after a step, that its outcome no longer counts.
    private int _run;

    /// <summary>The outcome of this card's current (or last) download run: its failure, stop and reason.</summary>
    public DownloadRun? LastRun { get; private set; }

    private static Kovra.Engine.Services.IAnalytics Analytics => EngineRuntime.Current.Services.Analytics;

    private void Event(string suffix) => Analytics.LogEvent("glo_hub_" + NamePath + suffix);

    /// <summary>Whether this card's download routine is running.</summary>
    public bool IsDownloading => _download is not null && !_download.IsDone;

    public void OnDonwloadContent()
    {
        AudioManager.PlaySound(0);
        Event("_upload");
        DonwloadingContent();
        SetBar(progressbarColor, "0%", 0);
    }

    public void OnUpdateContent()
    {
        Event("_startupdate");
        AudioManager.PlaySound(0);
        DonwloadingContent();
        SetBar(progressbarColor, "0%", 0);
    }

    public void DonwloadingContent()
    {
        // A second press while this card's run is going would start a second run over the same
        // files and flags; it is ignored.
        if (IsDownloading)
        {
            Debug.Log("DonwloadingContent: already running for " + NamePath);
            return;
        }
        AudioManager.PlaySound(0);
        Debug.Log("DonwloadingContent");
        Event("_startupload");
        bool retry = isErrorDonwload;
        isErrorDonwload = false;
        errorMessage = "";
        if (PopupManager.instance?.PanelInfoInternet is { } internet) internet.SetActive(false);
        UpdateContainer();
        // After a failure the card says that it tries again until the new run ends either way.
        ShowReason(retry ? () => LanguageManager.GetString(LabelRetrying) : null);
        Show(btnClose, true);
        Show(btnLoad, true);
        if (isLoadBundle) _download = StartCoroutine(DonwloadMarkerAndBundles());
    }

    public void OnCloseContent()
    {
        AudioManager.PlaySound(0);
        OnStopDonwload();
    }

    public void OnStopDonwload()
    {
        LastRun?.Stop();
        Event("_stop");
        Show(btnClose, false);
        _run++;
        StopAllCoroutines();
        _download = null;
        StartCoroutine(LoadLocalString());
        UpdateContainer();
    }

    public void OnDeleteContent()
    {
        AudioManager.PlaySound(0);
        var popup = PopupManager.instance;
        if (popup is null)
        {
            Debug.LogWarning("JournalContainer: no popup manager to confirm the delete");
            return;
        }
        popup.ShowPopup(TypeMessage.Remove, nameBook?.text ?? "", sizeBook?.text ?? "", Delete, popup.ClosePopupMessages, () => { });
    }

    public void Delete()
    {
        Event("_delete");
        if (!PlayerPrefs.HasKey(NamePath)) return;
        PlayerPrefs.DeleteKey(NamePath);
        PlayerPrefs.Save();
        DeleteIfThere(pathDataMarker);
        DeleteIfThere(pathDataMarkerXml);
        if (journalSerialized is not null && BookFolder.Length > 0)
        {
            foreach (var effect in journalSerialized.Bundles)
            {
                var alias = ContentStore.Checked(effect.alias, "effect alias");
                if (alias is null) continue;
                var content = ContentFile(BookFolder, alias, effect);
                if (content is null) Debug.Log("Not resources content");
                else DeleteIfThere(content);
                DeleteIfThere(BookFolder + alias + ".pack3d");
                if (ContentStore.Checked(effect.aliasAudio, "sound name") is { } a) DeleteIfThere(BookFolder + a + ".mp3");
            }
        }
        isFirstLoad = true;
        isComplete = false;
        UpdateContainer();
        Show(btnLoad, true);
        ShowObject(sizeBook, true);
        ShowObject(imageNotActive, true);
        Show(btnDelete, false);
        Show(btnUpdate, false);
        Show(btnPlay, false);
        SetBackground(0);
    }

    /// <summary>The effect's own content file in the book folder, by its type; none for types without one.</summary>
    public static string? ContentFile(string folder, string alias, BundleSerializedJson effect) => effect.typeContent switch
    {
        "gif" => folder + alias + ".gif",
        "video" => folder + alias + ".mp4",
        "img" => folder + alias + ".jpg",
        "3d" => ContentStore.Checked(effect.formatModel, "model format") is { } f ? folder + alias + "." + f : null,
        _ => null,
    };

    /// <summary>Deletes a file when it is there; a missing one is not an error.</summary>
    public static void DeleteIfThere(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException e)
        {
            Debug.LogWarning("JournalContainer: could not delete " + path + ": " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogWarning("JournalContainer: could not delete " + path + ": " + e.Message);
        }
    }

    public void LoadScene()
    {
        AudioManager.PlaySound(0);
        var jm = JournalManager.instance;
        if (jm is not null && journalSerialized is not null)
        {
            jm.JrnlSerialezed = journalSerialized;
            jm.NameBook = journalSerialized.name;
            jm.NameBookPath = journalSerialized.namePath;
            jm.NameMarkerGame = journalSerialized.Marker.name;
        }
        Event("_scenestart");
        var hub = hubManager ?? HubManager.Instance;
        if (xmlManager?.xmlSet is { isLoadScene: true } doc && hub?.panelScene is { } overlay)
        {
            overlay.SetActive(true);
            if (hub.textLoad?.GetComponent<Text>() is { } t) t.text = doc.Info.textLoad;
        }
    }

    public void OpenUIBook()
    {
        if (contentScroll is not null && contentScroll)
        {
            SetImage(contentScroll, true);
            if (contentScroll.transform.childCount > 0) SetImage(contentScroll.transform.GetChild(0).gameObject, true);
        }
        StartCoroutine(VaitCorutine());
    }

    public void OpenUILoader()
    {
        AudioManager.PlaySound(0);
        if (contentScroll is not null && contentScroll)
        {
            SetImage(contentScroll, true);
            if (contentScroll.GetComponentInChildren<Text>(true) is { } t) t.enabled = true;
            if (contentScroll.transform.childCount > 0) SetImage(contentScroll.transform.GetChild(0).gameObject, true);
        }
        StartCoroutine(VaitCorutine());
    }

    public IEnumerator VaitCorutine()
    {
        yield return new WaitForSeconds(0.1f);
        var hub = hubManager ?? HubManager.Instance;
        if (hub is not null) hub.StartCoroutine(hub.OpenBook(nameBook?.text ?? ""));
    }

    public void CloseUIBook()
    {
        AudioManager.PlaySound(0);
        if (contentScroll is not null && contentScroll)
        {
            SetImage(contentScroll, false);
            if (contentScroll.GetComponentInChildren<Text>(true) is { } t) t.enabled = false;
            if (contentScroll.transform.childCount > 0) SetImage(contentScroll.transform.GetChild(0).gameObject, false);
        }
        (hubManager ?? HubManager.Instance)?.CloseBook();
    }

    private static void SetImage(GameObject go, bool on)
    {
        if (go.GetComponent<Image>() is { } img) img.enabled = on;
    }

    public IEnumerator DonwloadMarkerAndBundles()
    {
        var manager = xmlManager;
        var book = journalSerialized;
        if (manager is null || book is null || BookFolder.Length == 0)
        {
            Debug.LogWarning("JournalContainer: nothing to download for " + NamePath);
            yield return ErrorWWWLoad();
            yield break;
        }
        EnsureFolder();
        int run = ++_run;
        var watch = new StepWatch();
        // This card's run owns its outcome: another card's failure, start or stop does not reach it.
        var outcome = LastRun = new DownloadRun();
        timeLoaded = Now;
        var markerUrls = markerUrl.ToList();
        var markerNames = markerName.ToList();
        string additional = pathDirectory + "/";

        if (isFirstLoad)
        {
            isFirstLoad = false;
            // The effects' files go on the link beside the marker pair; the effects' step takes them.
            using var ahead = manager.SendBundlesAhead(book.Bundles, null, PERCENT_DATA_MARKER, 1f, additional, outcome);
            timeLoadedLast = Now;
            yield return Watch(watch, outcome, manager.DataBaseMarkerLoad(markerUrls, markerNames, progressBarImage, progressBarText, ratio,
                r => ratio = r, e => errorMessage = e, PERCENT_DATA_MARKER, false, outcome, MarkerDigests(book)));
            timeLoadedLast = Now - timeLoadedLast;
            if (outcome.isError) { errorMessage = outcome.reason; yield return ErrorWWWLoad(); yield break; }
            if (isErrorDonwload) yield break;
            if (!StepHeld(run, watch, markerOnly: true)) { Interrupted(); yield break; }

            timeLoadedLast = Now;
            yield return Watch(watch, outcome, manager.DownloadBundles(book.Bundles, null, progressBarImage, progressBarText, ratio,
                r => ratio = r, e => errorMessage = e, 1f, additional, false, outcome));
            timeLoadedLast = Now - timeLoadedLast;
            if (outcome.isError) { errorMessage = outcome.reason; yield return ErrorWWWLoad(); yield break; }
            if (isErrorDonwload) yield break;
            if (!StepHeld(run, watch, markerOnly: false)) { Interrupted(); yield break; }

            isComplete = true;
            timeLoaded = Now - timeLoaded;
            Finish();
        }
        else
        {
            var local = journalSerializedLocal;
            if (local is not null && local.version >= book.version && !isNotFoundFiles)
            {
                HandOver();
                yield break;
            }
            bool markerStep = local is null || local.Marker.versionMarkers < book.Marker.versionMarkers || isNotFoundMarker;
            using var ahead = markerStep
                ? manager.SendBundlesAhead(book.Bundles, local?.Bundles, PERCENT_DATA_MARKER, 1f, additional, outcome)
                : null;
            if (markerStep)
            {
                timeLoadedLast = Now;
                yield return Watch(watch, outcome, manager.DataBaseMarkerLoad(markerUrls, markerNames, progressBarImage, progressBarText, ratio,
                    r => ratio = r, e => errorMessage = e, PERCENT_DATA_MARKER, false, outcome, MarkerDigests(book)));
                timeLoadedLast = Now - timeLoadedLast;
                if (outcome.isError) { errorMessage = outcome.reason; yield return ErrorWWWLoad(); yield break; }
                if (isErrorDonwload) yield break;
                if (!StepHeld(run, watch, markerOnly: true)) { Interrupted(); yield break; }
                isNotFoundMarker = false;
            }
            timeLoadedLast = Now;
            yield return Watch(watch, outcome, manager.DownloadBundles(book.Bundles, local?.Bundles, progressBarImage, progressBarText, ratio,
                r => ratio = r, e => errorMessage = e, 1f, additional, false, outcome));
            timeLoadedLast = Now - timeLoadedLast;
            if (outcome.isError) { errorMessage = outcome.reason; yield return ErrorWWWLoad(); yield break; }
            if (isErrorDonwload) yield break;
            if (!StepHeld(run, watch, markerOnly: false)) { Interrupted(); yield break; }

            isComplete = true;
            timeLoaded = Now - timeLoaded;
            Debug.Log(timeLoaded.ToString("0.00", CultureInfo.InvariantCulture) + " TIME");
            isNotFoundFiles = false;
            Finish();
        }
    }

    private static float Now => (float)Time.time;

    /// <summary>
    /// Whether a step that ended without an error really finished for this run: no stop was seen
    /// while it ran, it is still this card's current run, and every file the step fetches (the
    /// marker pair, and for the effects each file of their types) is in the book folder.
    /// </summary>
    private bool StepHeld(int run, StepWatch watch, bool markerOnly)
    {
        if (run != _run || watch.sawStop) return false;
        if (!File.Exists(pathDataMarker) || !File.Exists(pathDataMarkerXml)) return false;
        if (markerOnly || journalSerialized is null) return true;
        return MissingEffectFile() is null;
    }

    /// <summary>
    /// The first file an effect of the book needs that is not in its folder, or null. An effect
    /// known only from the stored record (no type) cannot be fetched and does not count.
    /// </summary>
    private string? MissingEffectFile()
    {
        if (journalSerialized is null || BookFolder.Length == 0) return null;
        foreach (var effect in journalSerialized.Bundles)
        {
            if (string.IsNullOrEmpty(effect.typeContent)) continue;
            if (EffectFiles.MissingIn(BookFolder, effect).FirstOrDefault() is { } f) return f.FileName;
        }
        return null;
    }

    private static IReadOnlyList<string> MarkerDigests(Kovra.App.Catalogue.JournalSerialized book) => [book.Marker.xmlSha256, book.Marker.dataSha256];

    /// <summary>What a run saw of its stop flag while its steps ran.</summary>
    private sealed class StepWatch
    {
        public bool sawStop;
    }

    /// <summary>
    /// Runs one download step inside the card's routine and notes whether this run was asked to
    /// stop meanwhile. Inside, not as a routine of its own: the card goes on in the frame the step
    /// ends instead of seeing its end one frame later. A step that throws ends as a step that
    /// stopped (logged); the card's checks after it decide what the run brought.
    /// </summary>
    private static IEnumerator Watch(StepWatch watch, DownloadRun outcome, IEnumerator step)
    {
        try
        {
            while (true)
            {
                if (outcome.isStop) watch.sawStop = true;
                bool more;
                try
                {
                    more = step.MoveNext();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    break;
                }
                if (!more) break;
                yield return step.Current;
            }
            if (outcome.isStop) watch.sawStop = true;
        }
        finally
        {
            // A stopped card disposes its routine, and with it the step's transfers.
            (step as IDisposable)?.Dispose();
        }
    }

    /// <summary>A run that was stopped or did not bring every file: drawn as a stopped one, nothing recorded.</summary>
    private void Interrupted()
    {
        Debug.Log("JournalContainer: the download of " + NamePath + " was stopped before it finished");
        isComplete = false;
        Show(btnClose, false);
        StartCoroutine(LoadLocalString());
        UpdateContainer();
    }

    private void Finish()
    {
        Show(btnUpdate, false);
        ShowObject(imageNotActive, false);
        SetBackground(1);
        UpdateContainer();
        SaveLocalString();
        HandOver();
    }

    private void HandOver()
    {
        var popup = PopupManager.instance;
        if (popup is not null && popup.panelMessage.Length > 1 && popup.panelMessage[1].GetComponent<PopupScriptHelper>() is { } helper
            && helper.buttonPopup.Length > 0 && helper.buttonPopup[0] is { } first)
        {
            first.interactable = true;
            if (popup.spritesBtn.Length > 0 && first.targetGraphic is Image img) img.sprite = popup.spritesBtn[0];
            first.onClick.RemoveAllListeners();
            first.onClick.AddListener(this, c => c.LoadScene());
        }
        LoadScene();
        // The loading overlay covers the hub; once it is up the load must follow, or it would
        // stay there for good.
        var hub = hubManager ?? HubManager.Instance;
        if (hub?.panelScene is { } overlay && overlay.activeSelf) hub.LoadScene();
    }

    public IEnumerator ErrorWWWLoad()
    {
        isComplete = false;
        isErrorDonwload = true;
        Event("_err");
        UpdateContainer();
        yield return null;
    }

    public void SaveLocalString()
    {
        if (journalSerialized is null) return;
        PlayerPrefs.SetString(NamePath, BookRecord.Format(journalSerialized));
        PlayerPrefs.Save();
    }
}
