using System.Collections;
using Kovra.Engine;
using Kovra.Engine.Bundles;

namespace ArLib;

/// <summary>
/// The content loader of one page object: the AR library's defaults. The app's loader derives
/// from it and overrides everything but <see cref="LoadAssets"/>, which starts the loading
/// routine once (a second request while it runs is ignored).
/// </summary>
public class MiniGameLoader : Component
{
    public bool loadingInProcess;

    /// <summary>Set by the page's state handler when the page is found, cleared on most losses.</summary>
    public bool loadGame;

    public string nameUIelements = "";

    /// <summary>Objects the library's own loader made (the app's loader leaves it empty).</summary>
    public List<GameObject> loadedObj = new();

    private Routine? _loading;

    protected override void Start() => gameObject.name = gameObject.name.ToLowerInvariant();

    public virtual void LoadAssets()
    {
        if (loadingInProcess) return;
        Debug.Log("MiniGameLoader: load " + name);
        try
        {
            _loading = StartCoroutine(LoadAssetsCor());
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            // The routine runs up to its first wait at once; a fault there must not leave the
            // page locked or half built.
            Debug.LogException(e);
            StopCoroutine(_loading);
            loadingInProcess = false;
            SetActive(AppManager.LoaderImage, false);
            UnloadAll();
        }
    }

    public virtual IEnumerator LoadAssetsCor()
    {
        yield break;
    }

    public virtual void LoadMiniGameFromTemplate(GameObject? minigame, GameObject? ui)
    {
    }

    public virtual void CrashDonwload()
    {
        loadingInProcess = false;
        SetActive(AppManager.LoaderImage, false);
        UnloadAll();
    }

    /// <summary>Destroys everything under the page object.</summary>
    public virtual void UnloadAll()
    {
        Debug.Log("MiniGameLoader: unload " + name);
        foreach (var child in transform.Children.ToArray()) Destroy(child.gameObject);
    }

    public virtual void ClickDeleteButton()
    {
        var m = MarkerManager.Instance;
        if (m is not null)
        {
            SetActive(m.instructionMarker, false);
            SetActive(m.uiDeleteGO, false);
            if (m.assetBundleGO is not null)
            {
                m.assetBundleGO.Unload(true);
                m.assetBundleGO = null;
            }
            if (m.stabilizationGO) Destroy(m.stabilizationGO);
        }
        SetActive(AppManager.BorderImage, true);
        foreach (var o in loadedObj) if (o) Destroy(o);
        loadedObj.Clear();
    }

    /// <summary>Loads the shared interface bundle (data directory + "/" + name + ".pack3d") once.</summary>
    public IEnumerator LoadAssetUI(string nameUI)
    {
        var m = MarkerManager.Instance;
        if (m is null) yield break;
        while (m.theLock) yield return null;
        m.theLock = true;
        var path = ContentStore.Checked(nameUI, "interface bundle name") is { } n ? ContentStore.Under(n + ".pack3d") : null;
        if (path is null || !File.Exists(path))
        {
            m.theLock = false;
            CrashDonwload();
            yield break;
        }
        if (m.assetBundleUI is not null)
        {
            m.theLock = false;
            yield break;
        }
        var request = AssetBundle.LoadFromFileAsync(path);
        yield return request;
        m.assetBundleUI = request.assetBundle;
        m.theLock = false;
    }

    protected static void SetActive(GameObject? go, bool active)
    {
        if (go) go!.SetActive(active);
    }
}
