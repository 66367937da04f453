using System.Collections;
using System.Numerics;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Localisation;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// One book card: cover, name, size, progress bar and the controls to download, update, stop,
/// delete and open the book. It compares the catalogue entry, the stored book record and the
/// files in the book folder, and draws its state from its flags.
/// </summary>
public sealed partial class JournalContainer : Component
{
    /// <summary>
    /// Handed to the marker step in the position where the effects step gets 1, so the two steps
    /// have different targets on the same progress bar.
    /// </summary>
    public const float PERCENT_DATA_MARKER = 0.2f;

    public Text? nameBook;
    public Text? sizeBook;
    public Button? btnLoad;
    public Button? btnUpdate;
    public Button? btnDelete;
    public Button? btnPlay;
    public Button? btnClose;
    /// <summary>
    /// Index 0 is the look of a book that is not on the device, index 1 that of a downloaded one,
    /// including one with an update waiting.
    /// </summary>
    public Sprite[] backgroundUI = [];
    public Image? backgroundImage;
    public Image? ImageJournal;
    public Image? imageNotActive;
    public Color progressbarColor = Color.white;
    public Color progressbarColorError = Color.white;
    public bool isDonwloadStart;
    public JournalSerialized? journalSerialized;
    public JournalSerialized? journalSerializedLocal;
    public XmlManager<MapJournal>? xmlManager;
    public HubManager? hubManager;
    public string[] markerUrl = new string[2];
    public string[] markerName = new string[2];
    public string pathDirectory = "";
    public string pathDataMarker = "";
    public string pathDataMarkerXml = "";
    /// <summary>
    /// True while PlayerPrefs has no record for the book. The download routine takes its first-time
    /// branch on it and clears it at once; LoadLocalString sets it again if the run ended without
    /// saving a record.
    /// </summary>
    public bool isFirstLoad;
    public bool isComplete;
    /// <summary>
    /// Set when a download fails and cleared when the next one starts; in between, a redraw of an
    /// incomplete card shows the error bar and the reason.
    /// </summary>
    public bool isErrorDonwload;
    /// <summary>
    /// Makes the download routine fetch even when the stored version is not older than the
    /// catalogue's; without it such a run would go straight to opening the book.
    /// </summary>
    public bool isNotFoundFiles;
    public bool isNotFoundMarker;
    public float ratio;
    public string errorMessage = "";
    /// <summary>
    /// Gate for starting a download: it stays false until LoadLocalString has looked for the
    /// record, so a run cannot start before isFirstLoad is settled.
    /// </summary>
    public bool isLoadBundle;
    public string savedData = "";
    public string[] data = [];
    public string bookVersion = "";
    public string markerVersion = "";
    public string[] bundleSaveData = [];
    /// <summary>
    /// Holds the start time while a run is going and is overwritten with the elapsed seconds when
    /// it succeeds; timeLoadedLast does the same for a single step.
    /// </summary>
    public float timeLoaded;
    public float timeLoadedLast;
    public GameObject? contentScroll;
    public Image? progressBarImage;
    public Text? progressBarText;
    public Text? textDescription;
    public GameObject? reasonPanel;
    public Text? reasonText;
    public Sprite? barWhole;

    public JournalSerialized? JournaltSerialized { get => journalSerialized; set => journalSerialized = value; }
    public JournalSerialized? JournaltSerializedLocal { get => journalSerializedLocal; set => journalSerializedLocal = value; }
    public bool IsComplete { get => isComplete; set => isComplete = value; }

    /// <summary>The book folder F, with its trailing "/"; empty when the book's namePath is not a plain name.</summary>
    public string BookFolder { get; private set; } = "";

    /// <summary>
    /// Key of the book's record in PlayerPrefs as well as part of the analytics event names; empty
    /// when the card has no catalogue entry.
    /// </summary>
    private string NamePath => journalSerialized?.namePath ?? "";

    protected override void Start()
    {
        isLoadBundle = false;
        if (progressBarImage is null && PopupManager.instance is { } pm) progressBarImage = pm.ProgressBarImage;
        if (progressBarText is null && PopupManager.instance is { } pm2) progressBarText = pm2.ProgressBarText;
        timeLoaded = timeLoadedLast = (float)Time.time;
        contentScroll = GameObject.Find("LoadBook");
        Show(btnDelete, false);
        Show(btnLoad, false);
        Show(btnUpdate, false);
        Show(btnPlay, false);
        Show(btnClose, false);
        SetBackground(0);
        isFirstLoad = isComplete = isErrorDonwload = false;
        xmlManager = XmlManager<MapJournal>.Instance;
        if (xmlManager is not null) xmlManager.isError = false;
        ComputePaths();
        // A card drawn by itself (the opened book) shows now; a grid card when a view shows it.
        if (gameObject.GetComponentInParent<Canvas>() is not null) EnsureFolder();
        hubManager = HubManager.Instance ?? FindObjectOfType<HubManager>();
        StartCoroutine(LoadLocalString());
        OnCheckFilesBook();
        if (isDonwloadStart && isFirstLoad) OnDonwloadContent();
    }

    private void ComputePaths()
    {
        if (journalSerialized is null) return;
        var folderName = ContentStore.BookFolderName(journalSerialized.namePath);
        var folder = folderName is null ? null : ContentStore.Under(folderName);
        if (folderName is null || folder is null)
        {
            // A book whose name cannot be a folder stays not downloaded; nothing is written for it.
            BookFolder = "";
            return;
        }
        pathDirectory = folderName.TrimEnd('/');
        BookFolder = folder;
        // The folder itself is made when the card first shows or downloads (EnsureFolder): a
        // catalogue of thousands of books would otherwise make thousands of empty folders
        // before the hub's first frame.
        var m = ContentStore.Checked(journalSerialized.Marker.name, "marker name");
        var baseUrl = AppManager.base_url;
        markerUrl = [ContentAddress.Resolve(baseUrl, journalSerialized.Marker.urlXmlMarker), ContentAddress.Resolve(baseUrl, journalSerialized.Marker.urlDataMarker)];
        if (m is null) return;
        markerName = ["/" + pathDirectory + "/" + m + ".xml", "/" + pathDirectory + "/" + m + ".dat"];
        pathDataMarkerXml = folder + m + ".xml";
        pathDataMarker = folder + m + ".dat";
    }

    /// <summary>Makes the book folder when it is missing (the card shows, or a download begins).</summary>
    public void EnsureFolder()
    {
        if (BookFolder.Length == 0 || _folderMade) return;
        Directory.CreateDirectory(BookFolder);
        _folderMade = true;
    }

    private bool _folderMade;

    /// <summary>Reads the stored book record and lines the stored effect list up with the catalogue's.</summary>
    public IEnumerator LoadLocalString()
    {
        if (journalSerialized is null || !PlayerPrefs.HasKey(NamePath))
        {
            isFirstLoad = true;
            isLoadBundle = true;
            savedData = "";
            yield break;
        }
        isFirstLoad = false;
        savedData = PlayerPrefs.GetString(NamePath);
        journalSerializedLocal = BookRecord.Parse(savedData, out data, out bundleSaveData);
        // Relies on Parse giving at least one field; only the marker version may be absent.
        bookVersion = data[0];
        markerVersion = data.Length > 1 ? data[1] : "";
        AlignLists(journalSerialized.Bundles, journalSerializedLocal.Bundles);
        isLoadBundle = true;
        yield return null;
    }

    /// <summary>
    /// A shorter stored list gets the catalogue's new effects (the same records), then both are
    /// sorted by alias; equal lengths are only sorted; a longer stored list is left as it is.
    /// </summary>
    public static void AlignLists(List<BundleSerializedJson> catalogue, List<BundleSerializedJson> stored)
    {
        if (stored.Count < catalogue.Count)
        {
            // With catalogue c, a, b and stored c, a, the stored list gains b and both end up as
            // a, b, c.
            foreach (var c in catalogue)
                if (!stored.Exists(s => s.alias == c.alias)) stored.Add(c);
            SortByAlias(catalogue);
            SortByAlias(stored);
        }
        else if (stored.Count == catalogue.Count)
        {
            SortByAlias(catalogue);
            SortByAlias(stored);
        }
    }

    /// <summary>
    /// Sorts in place, so the catalogue entry's own list is reordered too. Ordinal comparison keeps
    /// the order independent of the device's language.
    /// </summary>
    private static void SortByAlias(List<BundleSerializedJson> list) => list.Sort((a, b) => string.CompareOrdinal(a.alias, b.alias));

    public void OnCheckFilesBook()
    {
        if (!isFirstLoad && BookFolder.Length > 0 && File.Exists(pathDataMarker) && File.Exists(pathDataMarkerXml) && journalSerialized is not null)
        {
            if (MissingEffectFile() is { } missing)
            {
                Debug.Log("JournalContainer: " + NamePath + " lacks " + missing);
                // Only this flag is set, because both marker files were found above; the marker is
                // then fetched again only if its version is behind.
                isNotFoundFiles = true;
                UpdateContainer();
                Show(btnLoad, true);
                ShowObject(sizeBook, true);
                ShowObject(imageNotActive, true);
                SetBackground(0);
                return;
            }
            var local = journalSerializedLocal;
            // Marker and effect versions are compared only when the book's own version has risen.
            // With stored book 2 and catalogue book 3, an effect going from 1 to 2 brings up the
            // update look; with both books at 3 it is not examined.
            if (local is not null && local.version < journalSerialized.version)
            {
                if (local.Marker.versionMarkers < journalSerialized.Marker.versionMarkers) ShowUpdateLook();
                foreach (var c in journalSerialized.Bundles)
                {
                    bool found = false;
                    foreach (var s in local.Bundles.Where(s => s.alias == c.alias))
                    {
                        if (s.version < c.version)
                        {
                            ShowUpdateLook();
                            found = true;
                            break;
                        }
                        Debug.Log(c.versionAudio + "AUIO2" + s.versionAudio);
                        if (s.versionAudio < c.versionAudio)
                        {
                            Debug.Log(c.versionAudio + "AUIO" + s.versionAudio);
                            ShowUpdateLook();
                            found = true;
                            break;
                        }
                    }
                    // One outdated effect is enough to offer the update, so the rest are skipped.
                    if (found) break;
                }
            }
            // An outdated book still counts as complete, since its files are there. The redraw
            // leaves btnUpdate alone, so the update offer made above survives it.
            isComplete = true;
            UpdateContainer();
            return;
        }
        // Never downloaded (or its marker database is gone): it is offered for download, which
        // is no failure, so the card does not turn to its error look on a later redraw.
        isNotFoundFiles = isNotFoundMarker = true;
        // The redraw comes first because it sets several of the same controls; the calls after it
        // have the last word.
        UpdateContainer();
        SetBackground(0);
        Show(btnLoad, true);
        ShowObject(imageNotActive, true);
        ShowObject(sizeBook, true);
    }

    private void ShowUpdateLook()
    {
        Show(btnUpdate, true);
        Show(btnDelete, true);
        Show(btnPlay, false);
        SetBackground(1);
        Show(btnLoad, false);
        ShowObject(imageNotActive, false);
        ShowObject(sizeBook, true);
    }

    public void OnUpdateContainer() => OnCheckFilesBook();

    public void UpdateContainer()
    {
        if (isFirstLoad)
        {
            Show(btnLoad, true);
            Show(btnDelete, false);
            Show(btnPlay, true);
            ShowObject(sizeBook, true);
            ShowObject(imageNotActive, true);
            SetBackground(0);
        }
        if (isComplete)
        {
            SetBar(progressbarColor, "100%", 1);
            SetBackground(1);
            Show(btnLoad, false);
            Show(btnClose, false);
            ShowReason(null);
            ShowObject(imageNotActive, false);
            ShowObject(sizeBook, true);
            Show(btnDelete, true);
            if (btnUpdate is null || !btnUpdate.gameObject.activeSelf) Show(btnPlay, true);
            return;
        }
        ratio = 0;
        if (isErrorDonwload)
        {
            SetBar(progressbarColorError, LabelError, 1);
            Show(btnClose, false);
            var reason = errorMessage;
            ShowReason(() => FailureText(reason));
            StartCoroutine(LoadLocalString());
        }
        else
        {
            SetBar(progressbarColor, LabelDownload, 0);
            if (!IsDownloading) ShowReason(null);
            StartCoroutine(LoadLocalString());
        }
    }

    // Labels of the card's texts.
    private const int LabelDownload = 204, LabelError = 208, LabelRetrying = 228, LabelNoReason = 237, LabelReason = 238, LabelWhatToDo = 239;

    /// <summary>
    /// What the card says about a failed download, in the interface language: the reason the
    /// download gave (in that language too where it is one of the known reasons), and what the
    /// reader can do.
    /// </summary>
    public static string FailureText(string? reason)
    {
        var why = string.IsNullOrWhiteSpace(reason) || reason == "null"
            ? LanguageManager.GetString(LabelNoReason)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageManager.GetString(LabelReason), ArLib.FailureText.ForUser(reason, LanguageManager.currentLang));
        if (!why.EndsWith('.')) why += ".";
        return why + LanguageManager.GetString(LabelWhatToDo);
    }

    /// <summary>Shows a line over the bottom of the cover (a failure, a retry) that follows the language, or hides it.</summary>
    private void ShowReason(Func<string>? text)
    {
        if (text is null) MultiLangComposedText.ShowPlain(reasonText, "");
        else MultiLangComposedText.Show(reasonText, text);
        reasonPanel?.SetActive(text is not null);
    }

    /// <summary>
    /// Resets flags and background only: files and the stored record stay, and the other controls
    /// wait for a redraw. If a record exists, the next LoadLocalString turns isFirstLoad off again.
    /// </summary>
    public void OnClearContainer()
    {
        SetBackground(0);
        isFirstLoad = true;
        isComplete = false;
        isErrorDonwload = false;
        if (xmlManager is not null) xmlManager.isError = false;
    }

    private void SetBar(Color color, string text, float scale)
    {
        if (progressBarImage is not null)
        {
            progressBarImage.color = color;
            progressBarImage.transform.localScale = new Vector3(scale, 1, 1);
            // A whole bar takes the rounded shape of its control; a growing one stays plain,
            // since rounded ends cannot shrink to nothing.
            if (barWhole is not null)
            {
                progressBarImage.sprite = scale >= 1 ? barWhole : null;
                progressBarImage.type = scale >= 1 ? ImageType.Sliced : ImageType.Simple;
            }
        }
        MultiLangComposedText.ShowPlain(progressBarText, text);
    }

    /// <summary>The bar with a label's text, which follows the language.</summary>
    private void SetBar(Color color, int labelID, float scale)
    {
        SetBar(color, "", scale);
        MultiLangComposedText.ShowLabel(progressBarText, labelID);
    }

    private void SetBackground(int i)
    {
        // An index past the end of the array keeps the current sprite, so a card may have fewer
        // backgrounds.
        if (backgroundImage is not null && i < backgroundUI.Length) backgroundImage.sprite = backgroundUI[i];
    }

    private static void Show(Button? b, bool on) => b?.gameObject.SetActive(on);

    private static void ShowObject(Component? c, bool on) => c?.gameObject.SetActive(on);
}
