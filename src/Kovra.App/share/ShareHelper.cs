using ArLib;
using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.App.Startup;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Share;

/// <summary>
/// Switches the AR screen into and out of its share screen, for one of the two share layouts
/// (portrait and landscape, each with its <see cref="ScreenShare"/> on the same object): it
/// hides and restores the AR screen's own controls, lets the screen turn, and lays out the
/// framing overlay. On a screen less than 1.6 times as high as wide (as measured when the
/// reading statistics started) the share screen is always in full-screen mode and offers no
/// toggle. Any optional object left unset skips the step that uses it.
/// </summary>
public sealed class ShareHelper : Component
{
    /// <summary>Screens less high than this times their width have no framed mode.</summary>
    public const float FramedDelta = 1.6f;

    public GameObject? ButtonStatistics;
    public GameObject? ButtonBack;
    public GameObject? ButtonOther;
    public GameObject? ButtonReverse;
    public GameObject? ButtonGame;
    public GameObject? Backgroud;
    public GameObject? ButtonInstructionManager;
    public GameObject? Share;
    public CanvasGroup? buttonCanvas;
    public bool isStabilization;
    public GameObject? BackgroundPlane;
    public ScreenShare? screenShare;
    public GameObject? Log;
    public RawImage? ScreenImage;
    public GameObject? ButtonShare;
    public GameObject? shareBtn;
    public GameObject? ButtonClose;
    public GameObject? blackPanel;
    public GameObject? fullScreenBtn;
    public GameObject? fullScreenBtnExit;
    public GameObject? lineAndTextScreen;

    /// <summary>The object of the live camera picture when the scene leaves it unset.</summary>
    public const string BackgroundPlaneName = "CameraBackground";

    /// <summary>This layout has been laid out since the share screen last closed.</summary>
    private bool _open;

    protected override void Start() => screenShare = GetComponent<ScreenShare>();

    private static JournalManager? Journal => JournalManager.instance;

    private static float Delta => Journal?.delta ?? 0;

    private static bool IsFullScreen => Journal?.IsFullScreen == true;

    public void OnclickSetScreen()
    {
        AudioManager.PlaySound(0);
        AllowTurns();
        if (Journal is { } journal)
        {
            journal.IsTracker = true;
            journal.IsClose = false;
        }
        var analytics = EngineRuntime.Current.Services.Analytics;
        var device = Input.deviceOrientation;
        bool landscape = true;
        if (device == DeviceOrientation.LandscapeRight)
        {
            Screen.orientation = ScreenOrientation.LandscapeRight;
            analytics.LogEvent("glo_shared_landscape_right");
        }
        else if (device == DeviceOrientation.LandscapeLeft)
        {
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            analytics.LogEvent("glo_shared_landscape_left");
        }
        else
        {
            analytics.LogEvent("glo_shared");
            landscape = false;
        }
        Debug.Log((landscape ? "LandscapeInput " : "LandscapePortraion ") + Screen.orientation + " " + device);
        AllowTurns();
        Screen.orientation = ScreenOrientation.AutoRotation;
        var help = FindObjectOfType<HelpScreenScript>();
        // The device's back key (Escape) now closes the share screen rather than the AR screen.
        if (help is not null) InputController.BackButtonTapped = help.OnCloseShareCanvas;
        Debug.Log((landscape ? "Landscape " : "Portraion ") + Screen.orientation + " " + device);
        if (help is not null)
        {
            ShowGroup(help.canvasGroupFoto, !landscape);
            ShowGroup(help.canvasGroupFotoLandscape, landscape);
        }
        if (FindObjectOfType<PlayTheVideo>() is { buttonFullscreen: { } fullscreen }) fullscreen.SetActive(false);
        SetScreen();
    }

    /// <summary>The share screen may take landscape left, landscape right and portrait; never upside down.</summary>
    private static void AllowTurns()
    {
        Screen.autorotateToLandscapeLeft = true;
        Screen.autorotateToLandscapeRight = true;
        Screen.autorotateToPortrait = true;
        Screen.autorotateToPortraitUpsideDown = false;
    }

    private static void ShowGroup(CanvasGroup? group, bool on)
    {
        if (group is null) return;
        group.alpha = on ? 1 : 0;
        group.interactable = on;
        group.blocksRaycasts = on;
    }

    public void SetScreen()
    {
        if (MarkerManager.Instance?.uiDeleteGO is { } delete) delete.SetActive(false);
        FindBackgroundPlane();
        if (ButtonInstructionManager is { } instruction)
        {
            // Laid out again after a turn, the button is already hidden: what it was before the
            // share screen opened still holds, or closing would never bring it back.
            if (instruction.activeSelf)
            {
                isStabilization = true;
                instruction.SetActive(false);
            }
            else if (!_open) isStabilization = false;
        }
        _open = true;
        Log?.SetActive(true);
        Share?.SetActive(false);
        if (buttonCanvas is { } controls)
        {
            controls.interactable = false;
            controls.alpha = 0;
            controls.blocksRaycasts = false;
        }
        foreach (var button in ArScreenButtons) button?.SetActive(false);
        // A picture on show (in this layout before a turn, or in the other) does not carry over:
        // the layout starts from the live camera.
        ScreenImage?.gameObject.SetActive(false);
        ShowLiveCamera(true);
        if (blackPanel is { } panel)
        {
            bool framed = true;
            if (Delta < FramedDelta)
            {
                if (Journal is { } journal) journal.IsFullScreen = true;
                framed = false;
            }
            SetOverlay(framed);
            fullScreenBtn?.SetActive(framed);
            lineAndTextScreen?.SetActive(framed);
            fullScreenBtnExit?.SetActive(false);
            if (IsFullScreen && Delta > FramedDelta)
            {
                fullScreenBtnExit?.SetActive(true);
                fullScreenBtn?.SetActive(false);
                lineAndTextScreen?.SetActive(false);
                SetOverlay(false);
            }
            panel.SetActive(true);
        }
        ButtonShare?.SetActive(false);
        ButtonClose?.SetActive(true);
    }

    public void FullScreenMode()
    {
        AudioManager.PlaySound(0);
        if (Journal is { } journal) journal.IsFullScreen = !journal.IsFullScreen;
        if (blackPanel?.GetComponent<Image>() is { } overlay) overlay.enabled = !overlay.enabled;
        if (ScreenImage is { } image && image.gameObject.activeSelf)
        {
            image.gameObject.SetActive(false);
            ShowLiveCamera(true);
        }
        bool full = IsFullScreen;
        fullScreenBtnExit?.SetActive(full);
        fullScreenBtn?.SetActive(!full);
        lineAndTextScreen?.SetActive(!full);
    }

    public void CloseShare()
    {
        _open = false;
        screenShare?.CancelPending();
        ShowLiveCamera(true);
        Log?.SetActive(false);
        if (isStabilization) ButtonInstructionManager?.SetActive(true);
        if (buttonCanvas is { } controls)
        {
            controls.interactable = true;
            controls.alpha = 1;
            controls.blocksRaycasts = true;
        }
        Share?.SetActive(true);
        ScreenImage?.gameObject.SetActive(false);
        foreach (var button in ArScreenButtons) button?.SetActive(true);
        ButtonShare?.SetActive(false);
        Backgroud?.SetActive(false);
        ButtonClose?.SetActive(false);
        fullScreenBtnExit?.SetActive(false);
        blackPanel?.SetActive(false);
    }

    private GameObject?[] ArScreenButtons => [ButtonStatistics, ButtonBack, ButtonOther, ButtonGame, ButtonReverse];

    /// <summary>The overlay's image darkens what lies outside the frame; off in full-screen mode.</summary>
    private void SetOverlay(bool on)
    {
        if (blackPanel?.GetComponent<Image>() is { } overlay) overlay.enabled = on;
    }

    public GameObject? FindBackgroundPlane() => BackgroundPlane ??= GameObject.Find(BackgroundPlaneName);

    /// <summary>Draws the live camera picture, or stops drawing it while a still picture stands in for it.</summary>
    public void ShowLiveCamera(bool on)
    {
        if (FindBackgroundPlane()?.GetComponent<MeshRenderer>() is { } plane) plane.enabled = on;
    }
}
