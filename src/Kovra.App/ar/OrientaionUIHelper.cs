/*
 * Start records the element's portrait layout, and Update compares the screen's orientation with
 * the layout last applied, calling Place only when they differ. Start must run while the element
 * still has its portrait layout, because that is what it is later restored to. Without a
 * "UIRootMain" object or its scaler the reference resolution is left alone, but the element still
 * moves.
 */
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// Moves one interface element between its portrait placement (taken when it starts) and a
/// landscape placement set on the screen, and sets the screen's reference resolution to match.
/// Portrait upside down counts as portrait.
/// </summary>
public sealed class OrientaionUIHelper : Component
{
    public static readonly Vector2 PortraitReference = new(1440, 2560);
    public static readonly Vector2 LandscapeReference = new(1440, 1440);

    /// <summary>
    /// The layout last applied, not the device's orientation: Start sets it to true, so a screen
    /// already in landscape is switched by the next Update.
    /// </summary>
    public bool isPortrait;
    public Vector3 landscapePosition;
    /// <summary>
    /// These unprefixed anchors and the pivot belong to the landscape layout, with
    /// landscapePosition.
    /// </summary>
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 pivot;
    public Vector3 portraitPosition;
    public Vector2 portraitAnchorMin;
    public Vector2 portraitAnchorMax;
    public Vector2 portraitPivot;
    public CanvasScaler? canvasScaler;

    protected override void Start()
    {
        isPortrait = true;
        var rt = gameObject.rectTransform;
        portraitPosition = rt.anchoredPosition3D;
        portraitAnchorMin = rt.anchorMin;
        portraitAnchorMax = rt.anchorMax;
        portraitPivot = rt.pivot;
        canvasScaler = GameObject.Find("UIRootMain")?.GetComponent<CanvasScaler>();
    }

    protected override void Update()
    {
        bool landscape = ScreenState.IsLandscape(Screen.orientation);
        if (landscape && isPortrait)
        {
            Place(anchorMin, anchorMax, pivot, landscapePosition);
            if (canvasScaler is not null) canvasScaler.referenceResolution = LandscapeReference;
            isPortrait = false;
        }
        else if (!landscape && !isPortrait)
        {
            Place(portraitAnchorMin, portraitAnchorMax, portraitPivot, portraitPosition);
            if (canvasScaler is not null) canvasScaler.referenceResolution = PortraitReference;
            isPortrait = true;
        }
    }

    private void Place(Vector2 min, Vector2 max, Vector2 p, Vector3 position)
    {
        // The anchored position is relative to the anchors and pivot, so all four are replaced
        // together.
        var rt = gameObject.rectTransform;
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = p;
        rt.anchoredPosition3D = position;
    }
}
