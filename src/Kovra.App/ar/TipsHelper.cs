using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;
using ArLib;

namespace Kovra.App.Ar;

/// <summary>
/// The tip panel of the AR screen. It finds which tip a tap in the 3D view lands on (a ray from
/// the main camera through the pointer, onto a collider tagged <see cref="ButtonInfoTag"/>), holds
/// the templates the content loader copies for an effect's content points, and keeps the panel
/// with the open tip's text and the show/hide button. Its object (templates and panel with it)
/// survives scene loads; the panel built by a later visit to the AR screen takes over and the one
/// before is destroyed, so there is one per process. The hub's clear-all destroys it.
/// </summary>
public sealed class TipsHelper : Component
{
    public const string ButtonInfoTag = "ButtonInfo";
    public const string ClickTipEvent = "glo_click_tip";

    /// <summary>How far a tap's ray reaches.</summary>
    private const float TapReach = 6000f;

    /// <summary>Height of the text line in landscape, and the panel's offset there.</summary>
    private const float LandscapeLine = 182f, LandscapePanel = 12f;

    private const string InstanceKey = "TipsHelper:Instance";

    public static TipsHelper? Instance
    {
        get => WorldStatics.Get<TipsHelper>(InstanceKey) is { } t && t ? t : null;
        private set => WorldStatics.Set(InstanceKey, value);
    }

    /// <summary>[0] the show/hide button while tips are shown, [1] while they are hidden.</summary>
    public Sprite[] spritePanel = [];
    public Image? BgImage;
    public Image? SaHImage;
    public System.Numerics.Vector3 positionObject;
    public bool isShow;
    public TipsObject[] tipsObject = [];
    public float positionY;
    public CanvasGroup? canvasGroupTip;
    public Text? textPanel;
    public float height = 170f;
    public string textString = "";

    public GameObject? tipTemplate;
    public GameObject? tipVideoPhotoTemplate;
    public GameObject? tipUITemplate;

    protected override void Awake()
    {
        // The panel of an earlier visit to the AR screen gives way to the one its screen built now.
        if (Instance is { } older && !ReferenceEquals(older, this)) Destroy(older.gameObject);
        DontDestroyOnLoad(gameObject);
        Enable(BgImage, false);
        Enable(textPanel, false);
        Enable(SaHImage, false);
    }

    protected override void Start()
    {
        canvasGroupTip = GetComponentInChildren<CanvasGroup>(true);
        Instance = this;
        isShow = true;
        positionY = 0;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(WorldStatics.Get<TipsHelper>(InstanceKey), this)) Instance = null;
    }

    /// <summary>A tap in the 3D view on a tip's button opens or closes that tip; a tap on the interface is the interface's.</summary>
    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.main is not { } camera) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit, TapReach)) return;
        Debug.Log(hit.transform.gameObject.name);
        if (IsPointerOverUIObject() || hit.collider is null) return;
        if (hit.collider.gameObject.CompareTag(ButtonInfoTag)) hit.collider.GetComponentInParent<TipsObject>()?.OnClick();
    }

    public static bool IsPointerOverUIObject() => TouchGestures.IsPointerOverUIObject();

    /// <summary>A tip was tapped: an open tip puts its text on the panel, a closed one puts the panel to rest.</summary>
    public void OnActiveTipObject(bool isActive, string text)
    {
        if (isActive)
        {
            if (textPanel is not null) textPanel.text = text;
            EngineRuntime.Current.Services.Analytics.LogEvent(ClickTipEvent);
            return;
        }
        if (textPanel is not null) textPanel.text = textString;
        Enable(BgImage, false);
        ShowSprite(1);
        Enable(textPanel, false);
        Enable(SaHImage, false);
    }

    /// <summary>Hides the panel and the tips of <see cref="tipsObject"/>, or shows them again.</summary>
    public void OnShowAndHide()
    {
        bool wasShown = isShow;
        isShow = !isShow;
        if (wasShown)
        {
            Enable(BgImage, false);
            ShowSprite(1);
            Enable(textPanel, false);
            ShowTips(false);
        }
        else
        {
            ShowSprite(0);
            Enable(BgImage, true);
            Enable(textPanel, true);
            ShowTips(true);
        }
    }

    public void LoseObject() => ShowPanel();

    public void OnBackScene() => ShowPanel();

    /// <summary>Hides the whole panel while a video holds the screen, and brings it back after.</summary>
    public void OnTipsVideo()
    {
        if (canvasGroupTip is not { } group) return;
        bool visible = group.alpha < 1;
        group.alpha = visible ? 1 : 0;
        group.blocksRaycasts = visible;
        group.interactable = visible;
        if (visible && BgImage is { enabled: true }) ShowTips(true);
        else if (!visible) ShowTips(false);
    }

    public void UpdateHeight(float heightLine, float heightpanel)
    {
        var orientation = Screen.orientation;
        Debug.Log("HeightLine " + heightLine + " HeightPanel " + heightpanel + " orientaion " + orientation);
        if (orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
        {
            heightLine = LandscapeLine;
            heightpanel = LandscapePanel;
        }
        height = heightLine;
        if (BgImage is not null) BgImage.rectTransform.anchoredPosition3D = new System.Numerics.Vector3(0, heightpanel + positionY, 0);
    }

    private void ShowPanel()
    {
        isShow = true;
        Enable(BgImage, true);
        Enable(textPanel, true);
        ShowSprite(0);
    }

    private void ShowSprite(int index)
    {
        if (SaHImage is not null && index < spritePanel.Length) SaHImage.sprite = spritePanel[index];
    }

    private void ShowTips(bool show)
    {
        foreach (var t in tipsObject)
            if (t) t.gameObject.SetActive(show);
    }

    private static void Enable(Component? b, bool on)
    {
        if (b is not null) b.enabled = on;
    }
}
