using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Shell;

/// <summary>
/// The start menu's buttons: the catalogue's outside links, the hidden entry to the portal scene
/// and the clear-cache action, which asks first (<see cref="AskClearChache"/>) and then removes
/// the cached pictures, every book's downloaded files and the preferences, never anything outside
/// the data directory.
/// </summary>
public sealed class ButtonsStart : Component
{
    public const string ARPortalScene = "ARPortal";

    public Button? buttonAR;

    /// <summary>The confirmation panel of the clear-cache action.</summary>
    public GameObject? panelClearCache;

    private static InfoSerialized? Info => XmlManager<MapJournal>.Instance?.xmlSet?.Info;

    protected override void Start()
    {
        if (buttonAR is null) return;
        buttonAR.onClick.AddListener(this, b => b.OnOpenARPortal());
        buttonAR.gameObject.SetActive(false);
    }

    public void OpenSite() => Open(Info?.urlSite, "urlSite");
    public void OpenPolitic() => Open(Info?.urlPolitic, "urlPolitic");
    public void OpenShop() => Open(Info?.urlShop, "urlShop");
    public void OpenSupport() => Open(Info?.urlSupport, "urlSupport");
    public void OpenShare() => Open(Info?.urlShare, "urlShare");
    public void OpenCooperation() => Open(Info?.urlCooperation, "urlCooperation");

    private static void Open(string? url, string what)
    {
        AudioManager.PlaySound(0);
        if (string.IsNullOrEmpty(url)) Debug.Log("ButtonsStart: the catalogue has no " + what);
        else Application.OpenURL(url);
    }

    public void OnOpenARPortal()
    {
        AudioManager.PlaySound(0);
        EngineRuntime.Current.Scenes.LoadScene(ARPortalScene);
    }

    /// <summary>Shows the question whether to clear the cache; the panel's confirm button runs <see cref="OnClearChache"/>.</summary>
    public void AskClearChache()
    {
        AudioManager.PlaySound(0);
        panelClearCache?.SetActive(true);
    }

    public void CancelClearChache()
    {
        AudioManager.PlaySound(0);
        panelClearCache?.SetActive(false);
    }

    public void OnClearChache()
    {
        panelClearCache?.SetActive(false);
        DeleteCachedPictures();
        foreach (var book in XmlManager<MapJournal>.Instance?.xmlSet?.Journals ?? [])
            DeleteBookFiles(book);
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        foreach (var card in FindObjectsOfType<JournalContainer>(true))
        {
            card.OnClearContainer();
            card.UpdateContainer();
        }
        if (ContentStore.Under("aiv_android.xml") is { } legacy) JournalContainer.DeleteIfThere(legacy);
    }

    /// <summary>The menu pictures (".jpg"); the map's ".png" icons stay.</summary>
    private static void DeleteCachedPictures()
    {
        var dir = Path.Combine(ContentStore.Root, AllMenuItemScript.DIRECTORY_CACHE);
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.jpg")) JournalContainer.DeleteIfThere(file);
    }

    private static void DeleteBookFiles(JournalSerialized book)
    {
        // Every name from the catalogue goes through the checked join: a book, alias or format
        // that would point outside its folder is passed over with a log line.
        var folder = ContentStore.BookFolder(book.namePath);
        if (folder is null) return;
        foreach (var effect in book.Bundles)
        {
            var alias = ContentStore.Checked(effect.alias, "effect alias");
            if (alias is null) continue;
            if (!string.IsNullOrEmpty(effect.contenturl))
            {
                var content = JournalContainer.ContentFile(folder, alias, effect);
                if (content is not null && File.Exists(content)) JournalContainer.DeleteIfThere(content);
                else if (content is not null) Debug.Log("Not found gif file!");
            }
            var bundle = ContentStore.BundlePath(book.namePath, alias);
            if (bundle is null) continue;
            Debug.Log(bundle);
            if (File.Exists(bundle)) JournalContainer.DeleteIfThere(bundle);
            else Debug.Log("Not found file!");
        }
        if (ContentStore.MarkerXmlPath(book.namePath, book.Marker.name) is { } xml) JournalContainer.DeleteIfThere(xml);
        if (ContentStore.MarkerDatPath(book.namePath, book.Marker.name) is { } dat) JournalContainer.DeleteIfThere(dat);
    }
}
