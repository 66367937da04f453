using System.Collections;
using Kovra.Engine;
using Kovra.Engine.Bundles;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace ArLib;

/// <summary>
/// The AR screen's shared state: the current effect object, the load locks, the delete button
/// and three small hint panels played by animator triggers ("Show", "Hide"). One per AR screen;
/// its hint flags start clear each time the screen is loaded.
/// </summary>
public sealed class MarkerManager : Component
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    public AssetBundle? assetBundleUI;
    public AssetBundle? assetBundleGO;
    /// <summary>The current effect object: on its page, or kept in front of the camera after a loss.</summary>
    public GameObject? stabilizationGO;
    public GameObject? goLightDay;
    public GameObject? instructionMarker;
    public float backgroundFixSizeY;
    public GameObject? statisticsPanel;
    public GameObject? magnetNotPanel;
    /// <summary>The button that removes the current effect.</summary>
    public GameObject? uiDeleteGO;
    public GameObject? uiBackGO;
    /// <summary>Lock of the interface-bundle load.</summary>
    public bool theLock;
    /// <summary>Set while a page's effect loads or shows; cleared by a page loss, which cancels a load in progress.</summary>
    public bool theLockMarker;
    /// <summary>Set when the screen leaves (it goes at the end of that frame): from then on no page starts a load.</summary>
    public bool isLeaving;
    public bool isInstruction;
    public bool isStatistics;
    public bool isActive;

    public static MarkerManager? Instance
    {
        get => Kovra.App.Utilities.WorldStatics.Get<MarkerManager>("MarkerManager.Instance");
        private set => Kovra.App.Utilities.WorldStatics.Set("MarkerManager.Instance", value);
    }

    public Light? LightDay { get; private set; }

    protected override void Awake()
    {
        goLightDay = GameObject.FindWithTag("Light");
        Instance = this;
        LightDay = goLightDay?.GetComponent<Light>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowAndHideInstructionMarker() => StartCoroutine(ShowInstructionMarker());

    public void ShowAndHideStatisticsMarker() => StartCoroutine(ShowStatisticsMarker());

    public void ShowAndHideNotmagnet() => StartCoroutine(ShowNotMarkerButton());

    /// <summary>The turn hint, once per screen: the panel shows, hides, says "Вращай", shows and hides again.</summary>
    public IEnumerator ShowInstructionMarker()
    {
        if (isInstruction || instructionMarker is null) yield break;
        var animator = instructionMarker.GetComponent<Animator>();
        animator?.SetTrigger(ShowTrigger);
        yield return new WaitForSeconds(1f);
        animator?.SetTrigger(HideTrigger);
        yield return new WaitForSeconds(0.5f);
        Kovra.App.Localisation.MultiLangComposedText.ShowLabel(instructionMarker.GetComponentInChildren<Text>(true), 305);
        animator?.SetTrigger(ShowTrigger);
        yield return new WaitForSeconds(1.2f);
        animator?.SetTrigger(HideTrigger);
        yield return new WaitForSeconds(0.3f);
        isInstruction = true;
        instructionMarker.SetActive(false);
    }

    /// <summary>The statistics hint, once per screen.</summary>
    public IEnumerator ShowStatisticsMarker()
    {
        if (isStatistics || statisticsPanel is null) yield break;
        var animator = statisticsPanel.GetComponent<Animator>();
        animator?.SetTrigger(ShowTrigger);
        yield return new WaitForSeconds(2.5f);
        animator?.SetTrigger(HideTrigger);
        yield return new WaitForSeconds(0.3f);
        isStatistics = true;
        statisticsPanel.SetActive(false);
    }

    /// <summary>The hint of the missing page: only after the statistics hint has played, never twice at once.</summary>
    public IEnumerator ShowNotMarkerButton()
    {
        if (isActive || !isStatistics || magnetNotPanel is null) yield break;
        isActive = true;
        var animator = magnetNotPanel.GetComponent<Animator>();
        animator?.SetTrigger(ShowTrigger);
        yield return new WaitForSeconds(1.5f);
        animator?.SetTrigger(HideTrigger);
        yield return new WaitForSeconds(0.3f);
        isActive = false;
    }
}
