using System.Collections;
using ArLib;
using Kovra.App.Hub;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Bundles;
using Kovra.Engine.Rendering;

namespace Kovra.App.Ar;

/// <summary>
/// The content loader of one page object. When the page is found it loads the page's effect from
/// the book folder (its ".pack3d" bundle, or the model file of a "3d" effect), builds it on the
/// page by `typeContent`, adds its content points and background sound and records the scan.
/// When the page is lost "bundle" and "videoalpha" effects move in front of the camera and stay;
/// the rest go. At most one effect object exists: <see cref="MarkerManager.stabilizationGO"/>.
/// Every step of the loading routine checks the load lock, which a page loss clears.
/// </summary>
public sealed partial class MiniGameLoaderHelper : MiniGameLoader
{
    private const string TipPanelName = "PanelTipVideoPhoto";
    private const float DefaultChase = 0.1f;
    private const float DefaultSpeed = 1f;

    public TrackableEventHandler? tracableEH;
    public GameObject? objectModel;
    public bool isActiveButton;
    public BundleSerializedJson? bundleSerialized;
    public AssetBundle? assetBundle;

    /// <summary>Holds the model made from a "3d" effect's file, as the bundle holds its templates.</summary>
    private GameObject? _modelHolder;

    private bool _started;

    protected override void Start()
    {
        _started = true;
        base.Start();
        nameUIelements = "moveandshotui";
        tracableEH = GetComponent<TrackableEventHandler>();
        bundleSerialized = PageRecord();
    }

    /// <summary>The book's effect whose alias is this page object's name, or none.</summary>
    private BundleSerializedJson? PageRecord()
        => JournalManager.instance?.JrnlSerialezed?.Bundles.FirstOrDefault(b => b.alias == gameObject.name);

    private static MarkerManager? Manager => MarkerManager.Instance;
    private static JournalManager? Journal => JournalManager.instance;

    private bool LockHeld => Manager is { theLockMarker: true };

    /// <summary>Whether this page is still in view: any found status counts, extended tracking too.</summary>
    private bool InView => tracableEH is not null && TrackableEventHandler.IsFound(tracableEH.status);


    public override IEnumerator LoadAssetsCor()
    {
        loadingInProcess = true;
        SetActive(AppManager.LoaderImage, true);
        SetActive(AppManager.BorderImage, false);
        if (Manager is { } m) m.theLockMarker = true;

        // A page already in view when its object is set up is found before this loader has
        // started: its record is looked up then.
        if (bundleSerialized is null && !_started)
        {
            gameObject.name = gameObject.name.ToLowerInvariant();
            tracableEH ??= GetComponent<TrackableEventHandler>();
            bundleSerialized = PageRecord();
        }
        var record = bundleSerialized;
        if (record is null)
        {
            CrashDonwload();
            yield break;
        }
        if (isActiveButton)
        {
            // The hidden switcher shows the book's effect by number; the page keeps its own record.
            var all = Journal?.JrnlSerialezed?.Bundles;
            int n = Journal?.bundleNumber ?? -1;
            if (all is null || n < 0 || n >= all.Count)
            {
                CrashDonwload();
                yield break;
            }
            record = all[n];
        }
        var namePath = Journal?.NameBookPath;
        var path = ContentStore.BundlePath(namePath, record.alias);
        if (path is null || !File.Exists(path))
        {
            // A type built from nothing ("none" has no files at all) says so, as the template choice would.
            if (EffectKind.Of(record).Event is null && !EffectKind.IsModelFile(record)) Debug.Log(EffectKind.NotBundleContent);
            else Debug.LogWarning($"MiniGameLoader: no bundle for \"{record.alias}\" in the book folder");
            CrashDonwload();
            yield break;
        }
        if (!EffectPlan.TryRead(record, namePath, out var plan, out var why))
        {
            Debug.LogError($"MiniGameLoader: effect \"{record.alias}\": {why}");
            FailedLoad();
            yield break;
        }

        if (Journal?.NameBundleLast == gameObject.name && objectModel && ReferenceEquals(_shownRecord, record))
        {
            // The same page again with its template still loaded: no second read of the bundle.
            RecordScan();
            if (!Build(objectModel!, plan)) { FailedLoad(); yield break; }
            SetActive(AppManager.LoaderImage, false);
            StartSound(plan);
            loadingInProcess = false;
            yield break;
        }

        if (Journal is { } j) j.NameBundleLast = gameObject.name;
        if (Manager is { } mm)
        {
            if (mm.stabilizationGO) Destroy(mm.stabilizationGO);
            mm.stabilizationGO = null;
            SetActive(mm.uiDeleteGO, false);
        }
        if (GameObject.Find(TipPanelName) is { } panel)
            foreach (var c in panel.transform.Children.ToArray()) Destroy(c.gameObject);
        UnloadEveryLoader();
        if (assetBundle is null)
        {
            AssetBundle.UnloadAllAssetBundles(true);
            var request = AssetBundle.LoadFromFileAsync(path);
            while (!request.IsDone)
            {
                if (!LockHeld)
                {
                    // The file is still being read: unload it when it arrives, or the next load
                    // of this page would find it already loaded.
                    request.Completed += done => ((AssetBundleCreateRequest)done).assetBundle?.Unload(true);
                    CrashDonwload();
                    yield break;
                }
                yield return null;
            }
            assetBundle = request.assetBundle;
            if (assetBundle is null)
            {
                FailedLoad();
                yield break;
            }
        }
        if (!LockHeld)
        {
            CrashDonwload();
            yield break;
        }

        GameObject? template = null;
        if (EffectKind.IsModelFile(record))
        {
            var model = ModelFile.Load(plan.ModelPath);
            while (!model.IsCompleted)
            {
                if (!LockHeld) { CrashDonwload(); yield break; }
                yield return null;
            }
            if (model.Result.Error is { } error) Debug.LogError($"MiniGameLoader: model of \"{record.alias}\": {error}");
            template = model.Result.Model is { } gltf ? MakeModelTemplate(record, gltf) : null;
        }
        else
        {
            var (name, analyticsEvent) = EffectKind.Of(record);
            if (analyticsEvent is null) Debug.Log(EffectKind.NotBundleContent);
            else EngineRuntime.Current.Services.Analytics.LogEvent(analyticsEvent);
            if (name.Length > 0)
            {
                var request = assetBundle.LoadAssetAsync(name);
                while (!request.IsDone)
                {
                    if (!LockHeld) { CrashDonwload(); yield break; }
                    yield return null;
                }
                template = request.asset;
            }
        }

        SetActive(AppManager.BorderImage, false);
        if (!InView)
        {
            CrashDonwload();
            HandIndicatorsToAnotherPage();
            loadingInProcess = false;
            yield break;
        }
        SetActive(AppManager.LoaderImage, false);
        objectModel = template;
        _shownRecord = record;
        RecordScan();
        if (template is not null && !Build(template, plan))
        {
            FailedLoad();
            yield break;
        }
        StartSound(plan);
        loadingInProcess = false;
    }

    /// <summary>The record the kept template was made from (the switcher may show another page's effect).</summary>
    private BundleSerializedJson? _shownRecord;

    /// <summary>The record of the effect on show: the page's own, or the one the switcher chose.</summary>
    internal BundleSerializedJson? ShownRecord => _shownRecord ?? bundleSerialized;

    /// <summary>A load that cannot go on: nothing shown, and neither the routine flag nor the load lock left set.</summary>
    private void FailedLoad()
    {
        CrashDonwload();
        if (Manager is { } m) m.theLockMarker = false;
    }

    private void RecordScan()
    {
        var namePath = Journal?.NameBookPath ?? "";
        EngineRuntime.Current.Services.Analytics.LogEvent(namePath + "_scan_" + gameObject.name);
        Journal?.CheckDateSaveInfo("DateMagnet", namePath + "_today_scan", false);
    }

    private static void StartSound(EffectPlan plan)
    {
        var audio = AudioManager.instance;
        audio?.StopMusic();
        if (plan.Volume is not { } volume) return;
        Debug.Log(plan.Record.paramAudio);
        if (plan.SoundPath is { } path) audio?.PlaySoundMusic(path, volume);
    }

    /// <summary>The template was loaded after the page left: the indicators go to a page still tracked, if any.</summary>
    private void HandIndicatorsToAnotherPage()
    {
        foreach (var h in FindObjectsOfType<TrackableEventHandler>())
        {
            if (h.gameObject != gameObject && h.status == TrackableStatus.Tracked)
            {
                SetActive(AppManager.LoaderImage, true);
                SetActive(AppManager.BorderImage, false);
                return;
            }
            SetActive(AppManager.LoaderImage, false);
            SetActive(AppManager.BorderImage, true);
        }
    }

    /// <summary>Unloads the bundle of every loader in the scene that holds one, with its objects.</summary>
    private static void UnloadEveryLoader()
    {
        foreach (var l in FindObjectsOfType<MiniGameLoaderHelper>())
        {
            if (l.bundleSerialized is not null && l.assetBundle is not null)
            {
                l.assetBundle.Unload(true);
                l.assetBundle = null;
                Debug.Log("Unload " + l.gameObject.name);
            }
            l.DropModelTemplate();
        }
    }

    private GameObject MakeModelTemplate(BundleSerializedJson record, GltfModel model)
    {
        DropModelTemplate();
        _modelHolder = new GameObject("model " + record.alias);
        _modelHolder.SetActive(false);
        DontDestroyOnLoad(_modelHolder);
        var root = new GameObject(record.alias);
        root.transform.SetParent(_modelHolder.transform, false);
        model.AddTo(root.transform);
        return root;
    }

    private void DropModelTemplate()
    {
        if (_modelHolder) Destroy(_modelHolder);
        _modelHolder = null;
    }

    public override void CrashDonwload() => base.CrashDonwload();

    /// <summary>The page is lost: a "bundle" or "videoalpha" effect moves in front of the camera, the rest goes.</summary>
    public override void UnloadAll()
    {
        var m = Manager;
        var record = _shownRecord ?? bundleSerialized;
        var effect = m?.stabilizationGO;
        var camera = Camera.main?.transform;
        if (record is not null && m is not null)
        {
            switch (record.typeContent)
            {
                case "video" when Journal is { onTracking: true } && effect:
                    if (effect!.GetComponentInChildren<PlayTheVideo>(true) is { } video) video.isUnload = true;
                    effect.transform.SetParent(transform.parent, true);
                    break;
                case "videoalpha" when effect && camera is not null:
                    effect!.transform.SetParent(camera, true);
                    effect.transform.localPosition = record.positionCamera;
                    effect.transform.localEulerAngles = record.rotationCamera;
                    ShowDeleteButton(m);
                    break;
                case "bundle" when effect && camera is not null:
                    KeepInFrontOfCamera(m, record, camera);
                    break;
            }
        }
        if (m is not null) m.theLockMarker = false;
        base.UnloadAll();
    }

    private void KeepInFrontOfCamera(MarkerManager m, BundleSerializedJson record, Transform camera)
    {
        var effect = m.stabilizationGO!;
        var first = effect.transform.childCount > 0 ? effect.transform.GetChild(0).gameObject.name : "";
        if (effect.name != "container_" + first)
        {
            var container = new GameObject("container_" + effect.name);
            container.transform.position = effect.transform.position;
            container.transform.SetParent(camera, true);
            effect.transform.SetParent(container.transform, true);
            m.stabilizationGO = container;
            effect = container;
        }
        else effect.transform.SetParent(camera, true);
        ShowDeleteButton(m);
        var mover = effect.GetComponent<MoveScripts>() ?? effect.AddComponent<MoveScripts>();
        if (effect.GetComponentInChildren<RotationAndScaleObject>(true) is { } turn)
        {
            turn.isNotMarker = true;
            turn.isRotation = false;
        }
        mover.PositionMagnet = record.positionCamera;
        mover.RotationMagnet = record.rotationCamera;
        mover.RotationMagnetChild = System.Numerics.Vector3.Zero;
        mover.IsMover = true;
        mover.IsRotate = true;
        mover.isNotMarker = true;
        mover.isPosition = false;
        (mover.ChaseLenght, mover.Speed) = Glide(record);
    }

    private void ShowDeleteButton(MarkerManager m)
    {
        if (m.uiDeleteGO is not { } delete || !delete) return;
        delete.SetActive(true);
        if (delete.GetComponent<Kovra.Engine.UI.Button>() is { } b)
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(this, l => l.ClickDeleteButton());
        }
    }

    /// <summary>Entries 4 and 5 of `parametrObject`: the glide's arrival distance and speed.</summary>
    internal static (float Chase, float Speed) Glide(BundleSerializedJson record)
    {
        var parts = NumberList.Parts(record.parametrObject);
        if (parts.Length > 5 && NumberList.TryNumber(parts[4], out var chase) && NumberList.TryNumber(parts[5], out var speed))
            return (chase, speed);
        Debug.LogError($"MiniGameLoader: glide numbers of \"{record.alias}\" missing or not numbers (\"{record.parametrObject}\"); using {DefaultChase} and {DefaultSpeed}");
        return (DefaultChase, DefaultSpeed);
    }

    /// <summary>The delete control: the effect goes, every page waits to be found again.</summary>
    public override void ClickDeleteButton()
    {
        SetActive(AppManager.BorderImage, true);
        foreach (var l in FindObjectsOfType<MiniGameLoaderHelper>())
        {
            if (l.tracableEH is not null) l.tracableEH.status = TrackableStatus.NoPose;
            if (l.bundleSerialized is not null && l.assetBundle is not null)
            {
                l.assetBundle.Unload(true);
                l.assetBundle = null;
                Debug.Log("Unload " + l.gameObject.name);
            }
        }
        foreach (var tip in FindObjectsOfType<TipsUI>(true)) Destroy(tip.gameObject);
        if (Manager is { } m)
        {
            if (m.stabilizationGO) Destroy(m.stabilizationGO);
            m.stabilizationGO = null;
            SetActive(m.uiDeleteGO, false);
        }
        AudioManager.instance?.StopMusic();
    }

    protected override void OnDestroy() => DropModelTemplate();

    protected override void OnApplicationQuit() => UnloadAll();
}
