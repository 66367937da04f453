/*
 * Drives the AR screen's controls: each frame Update handles the back key, applies a pending
 * screen turn and decides whether the help button shows. A turn arrives from ScreenWatcher in
 * OnOrientationChange, which raises a flag for the next Update and, when the journal's state
 * allows, swaps the two sharing layouts at once. The state that decides most branches sits in
 * JournalManager and MarkerManager, which are looked up when needed and may be null. OnBackHub is
 * the way out: it frees bundles and resets the shared marker state before asking for the hub
 * scene.
 */
using System.Collections;
using System.Numerics;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Share;
using Kovra.App.Startup;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Bundles;
using Kovra.Engine.Devices;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// The AR screen's controls: back to the hub with a full clean-up, the focus button, the
/// instruction and statistics panels, the help button after 30 s without a page, the internet
/// notice, the test link, and the sharing layer's portrait and landscape layouts.
/// </summary>
public sealed class HelpScreenScript : Component
{
    public const float REFRESH_HELP = 30.0f;

    public GameObject? border;
    public GameObject? screenShare;
    public GameObject? videoShare;
    public GameObject? instruction;
    public GameObject? instructionPanel;
    public GameObject? statisticsPanel;
    public GameObject? helpButton;
    public GameObject? buttonSupport;
    public GameObject? popupMessageInternet;
    public CanvasGroup? canvasGroupFoto;
    public CanvasGroup? canvasGroupFotoLandscape;
    public Text? textVersion;
    public TrackableEventHandler[] markers = [];
    public ShareHelper? shareFoto;
    public ShareHelper? shareFotoLandscape;
    public CanvasScaler? canvasScaler;
    /// <summary>
    /// Time of the last frame on which help was held back, or of the moment the button was shown;
    /// UpdateHelp measures its wait from here.
    /// </summary>
    public float lastRefresh;
    public bool isSave;
    public bool isResolution;
    public XmlManager<MapJournal>? xmlManager;
    /// <summary>
    /// Raised by OnOrientationChange and lowered by Update once the layouts are applied, so several
    /// turns between two frames cost one layout pass.
    /// </summary>
    public bool isOrientaion;

    /// <summary>
    /// Set by the first OnBackHub and not cleared again, so one instance of the screen leaves once.
    /// </summary>
    private bool _leaving;

    /// <summary>The desktop has no screen recorder: a video is never being recorded.</summary>
    private static bool IsRecording => false;

    private static float Now => (float)Time.time;

    protected override void Awake()
    {
        AppManager.BorderImage = border;
        isOrientaion = false;
        xmlManager = XmlManager<MapJournal>.Instance;
    }

    protected override void Start()
    {
        // No page is in view yet: the help timer runs from the screen's start, not only after a first loss.
        if (JournalManager.instance is { } journal) journal.IsHelp = true;
        CloseScreen();
        lastRefresh = Now;
        // Comparing with true lets a missing manager or catalogue count as no support, which hides
        // the button.
        buttonSupport?.SetActive(xmlManager?.xmlSet?.isSupport == true);
        ScreenWatcher.AddOrientationChangeListener(OnOrientationChange);
        Show(canvasGroupFotoLandscape, false);
    }

    /// <summary>
    /// ScreenWatcher holds the callbacks, so they must come off here or a later turn would still
    /// call into this destroyed screen.
    /// </summary>
    protected override void OnDestroy() => RemoveListener();

    public void CloseScreen()
    {
        screenShare?.SetActive(true);
        instruction?.SetActive(true);
        AppManager.BorderImage = border;
        border?.SetActive(true);
        AppManager.appStarted = true;
        markers = FindObjectsOfType<TrackableEventHandler>(true);
        // A page already in view when the panel closes is handled as newly found.
        foreach (var marker in markers)
            if (TrackableEventHandler.IsFound(marker.status)) marker.OnTrackableStateChanged(TrackableStatus.NoPose, marker.status);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) BackKey();
        if (isOrientaion)
        {
            // Runs for every turn, including those for which OnOrientationChange returned early,
            // and is the pass that also switches the canvas reference resolution.
            ApplyLayouts(scaler: true);
            isOrientaion = false;
        }
        var manager = MarkerManager.Instance;
        // Repeated each frame, so the delete control stays hidden while the share object is
        // inactive, even if other code shows it; with no share object assigned it is left alone.
        if (screenShare is { } share && !share.activeSelf) manager?.uiDeleteGO?.SetActive(false);
        UpdateHelp(manager);
    }

    /// <summary>The back key closes the share screen or the open panel first; with none open it goes back to the hub.</summary>
    private void BackKey()
    {
        if (JournalManager.instance is { IsTracker: true }) OnCloseShareCanvas();
        else if (instructionPanel is { activeSelf: true }) ToInstructionPanel();
        else if (statisticsPanel is { activeSelf: true } stats) stats.SetActive(false);
        else if (popupMessageInternet is { activeSelf: true }) OnPopupInternet();
        else OnBackHub();
    }

    /// <summary>
    /// Restarts the wait on every busy frame, so the button needs an unbroken idle stretch: if the
    /// last busy frame is at 12 s, it appears on the first frame past 42 s.
    /// </summary>
    private void UpdateHelp(MarkerManager? manager)
    {
        var journal = JournalManager.instance;
        bool deleteShown = manager?.uiDeleteGO is { } delete && delete.activeSelf;
        // A missing journal counts as busy, so without one the help button stays hidden.
        bool busy = journal is null || !journal.IsHelp || deleteShown || EffectHeldBeforeCamera() || journal.IsTracker;
        if (busy)
        {
            helpButton?.SetActive(false);
            lastRefresh = Now;
        }
        else if (helpButton is { } help && !help.activeSelf && Now - lastRefresh > REFRESH_HELP)
        {
            help.SetActive(true);
            lastRefresh = Now;
        }
    }

    /// <summary>The main camera carries the camera picture; a second child is an effect held in front of it.</summary>
    private static bool EffectHeldBeforeCamera() => Camera.main is { } cam && cam.transform.childCount > 1;

    /// <summary>Landscape shows the landscape sharing layout; portrait, upside down included, the portrait one.</summary>
    private void ApplyLayouts(bool scaler)
    {
        bool landscape = ScreenState.IsLandscape(Screen.orientation);
        Show(canvasGroupFotoLandscape, landscape);
        Show(canvasGroupFoto, !landscape);
        if (scaler && canvasScaler is not null)
            canvasScaler.referenceResolution = landscape ? OrientaionUIHelper.LandscapeReference : OrientaionUIHelper.PortraitReference;
    }

    /// <summary>
    /// Hides a layout without deactivating its object. Alpha alone would leave invisible buttons
    /// that still take taps, so raycasts and interaction go off with it.
    /// </summary>
    private static void Show(CanvasGroup? group, bool on)
    {
        if (group is null) return;
        group.alpha = on ? 1 : 0;
        group.blocksRaycasts = on;
        group.interactable = on;
    }

    public void OnFocusMode()
    {
        StartCoroutine(FocusMode());
        Event("glo_focus_mode");
    }

    public IEnumerator FocusMode()
    {
        // The enum needs its full name because FocusMode inside this class means this method.
        CameraDevice.SetFocusMode(Kovra.Engine.AR.FocusMode.TriggerAuto);
        yield return new WaitForSeconds(1f);
        CameraDevice.SetFocusMode(Kovra.Engine.AR.FocusMode.Normal);
    }

    public void ToInstructionPanel()
    {
        AudioManager.PlaySound(0);
        if (instructionPanel is null) return;
        instructionPanel.SetActive(!instructionPanel.activeSelf);
        Event(instructionPanel.activeSelf ? "glo_instruction_panel" : "glo_close_instruction_panel");
    }

    public void ToStatisticsPanel()
    {
        AudioManager.PlaySound(0);
        MarkerManager.Instance?.ShowAndHideStatisticsMarker();
        // Opens the panel but does not toggle it, unlike the instruction panel; BackKey is what
        // closes it in this class.
        statisticsPanel?.SetActive(true);
    }

    public void OnPopupInternet()
    {
        AudioManager.PlaySound(0);
        popupMessageInternet?.SetActive(!popupMessageInternet.activeSelf);
    }

    /// <summary>Opens the catalogue's test link: an http or https address only, handed over as one argument.</summary>
    public void GoTest()
    {
        AudioManager.PlaySound(0);
        var url = xmlManager?.xmlSet?.Info.urlTest;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            Application.OpenURL(uri.AbsoluteUri);
        else
            Debug.LogWarning("HelpScreenScript: the test link \"" + url + "\" is not an http or https address");
        // Logged for every press, including one whose link was refused.
        Event("glo_test_url");
    }

    public void OnCloseShareCanvas()
    {
        AudioManager.PlaySound(0);
        var journal = JournalManager.instance;
        // Set before the orientation changes below: a turn reported while this flag is up makes
        // OnOrientationChange return before it lays out a share screen that is closing.
        if (journal is not null) journal.IsClose = true;
        Screen.orientation = ScreenOrientation.Portrait;
        // From here BackKey no longer treats the share screen as open, and this flag stops holding
        // the help timer back.
        if (journal is not null) journal.IsTracker = false;
        if (FindObjectOfType<PlayTheVideo>() is { buttonFullscreen: { } fullscreen }) fullscreen.SetActive(true);
        // Assignment replaces the current back handler; with no ApplicationQuitScript in the scene
        // it becomes null.
        InputController.BackButtonTapped = FindObjectOfType<ApplicationQuitScript>() is { } quit ? quit.AppQuit : null;
        // The delete control returns only if an effect is still held in front of the camera to be
        // deleted.
        if (MarkerManager.Instance?.uiDeleteGO is { } delete) delete.SetActive(EffectHeldBeforeCamera());
        canvasGroupFoto?.GetComponent<ShareHelper>()?.CloseShare();
        canvasGroupFotoLandscape?.GetComponent<ShareHelper>()?.CloseShare();
    }

    public void OnOrientationChange()
    {
        Debug.Log("Orientation changed");
        // Raised before any early return, so a turn skipped below still gets its layout in the
        // next Update.
        isOrientaion = true;
        var journal = JournalManager.instance;
        if (IsRecording || journal is { IsClose: true } || journal is { onTracking: true }) return;
        ApplyLayouts(scaler: false);
        // The screen turns freely on the desktop: only an open share screen is laid out again, a
        // turn never opens it.
        if (journal is not { IsTracker: true }) return;
        if (ScreenState.IsLandscape(Screen.orientation)) shareFotoLandscape?.SetScreen();
        else shareFoto?.SetScreen();
    }

    public void OnResolutionChange() => Debug.Log("Resolution changed");

    public void AddListener()
    {
        ScreenWatcher.AddOrientationChangeListener(OnOrientationChange);
        ScreenWatcher.AddResolutionChangeListener(OnResolutionChange);
    }

    public void RemoveListener()
    {
        ScreenWatcher.RemoveOrientationChangeListener(OnOrientationChange);
        ScreenWatcher.RemoveResolutionChangeListener(OnResolutionChange);
    }

    public void OnBackHub()
    {
        // The scene loads asynchronously, so the screen can still receive a second press or
        // Escape; this keeps the clean-up and the load from running twice.
        if (_leaving) return;
        _leaving = true;
        AudioManager.PlaySound(0);
        AudioManager.instance?.sourceSound?.Stop();
        var journal = JournalManager.instance;
        if (journal is not null) journal.NameBundleLast = "";
        var manager = MarkerManager.Instance;
        if (manager is not null)
        {
            manager.assetBundleUI?.Unload(true);
            // Cleared so that nobody reaches the unloaded bundle through the manager.
            manager.assetBundleUI = null;
            if (manager.stabilizationGO) Destroy(manager.stabilizationGO);
        }
        if (GameObject.FindWithTag("Player") is { } player) Destroy(player);
        // Comes after the objects shown on the screen are marked for destruction, since unloading
        // with true also takes the assets they use.
        AssetBundle.UnloadAllAssetBundles(true);
        if (manager is not null)
        {
            manager.uiBackGO = null;
            // Both locks are released here because an effect cut off by leaving may not get to
            // release its own.
            manager.theLock = false;
            manager.theLockMarker = false;
            manager.isLeaving = true;
        }
        // Takes the marker-loading callback off the tracker, so a tracker start during the scene
        // change does not begin loading the book's pages.
        DynamicMarkerHelper.Instance?.OnUnregister();
        Event("glo_back_hub");
        if (journal is not null) journal.onTracking = false;
        EngineRuntime.Current.Scenes.LoadSceneAsync("HubJournal");
    }

    private static void Event(string name) => EngineRuntime.Current.Services.Analytics.LogEvent(name);
}
