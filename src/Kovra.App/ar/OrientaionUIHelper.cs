using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// Moves one interface element between its portrait placement (taken when it starts) and a
/// landscape placement set on the screen, and sets the screen's reference resolution to match.
/// Portrait upside down counts as portrait. An element whose landscape place is narrower than
/// its portrait one (a line of text beside the page instead of across it) also takes
/// <see cref="landscapeSize"/> there.
/// </summary>
public sealed class OrientaionUIHelper : Component
{
    public static readonly Vector2 PortraitReference = new(1440, 2560);
    public static readonly Vector2 LandscapeReference = new(1440, 1440);

    public bool isPortrait;
    public Vector3 landscapePosition;
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 pivot;
    public Vector3 portraitPosition;
    public Vector2 portraitAnchorMin;
    public Vector2 portraitAnchorMax;
    public Vector2 portraitPivot;
    public CanvasScaler? canvasScaler;
    /// <summary>The element's size in landscape; zero: the size it has in portrait.</summary>
    public Vector2 landscapeSize;
    public Vector2 portraitSize;

    protected override void Start()
    {
        isPortrait = true;
        var rt = gameObject.rectTransform;
        portraitPosition = rt.anchoredPosition3D;
        portraitAnchorMin = rt.anchorMin;
        portraitAnchorMax = rt.anchorMax;
        portraitPivot = rt.pivot;
        portraitSize = rt.sizeDelta;
        canvasScaler = GameObject.Find("UIRootMain")?.GetComponent<CanvasScaler>();
    }

    protected override void Update()
    {
        bool landscape = ScreenState.IsLandscape(Screen.orientation);
        if (landscape && isPortrait)
        {
            Place(anchorMin, anchorMax, pivot, landscapePosition);
            if (landscapeSize != Vector2.Zero) gameObject.rectTransform.sizeDelta = landscapeSize;
            if (canvasScaler is not null) canvasScaler.referenceResolution = LandscapeReference;
            isPortrait = false;
        }
        else if (!landscape && !isPortrait)
        {
            Place(portraitAnchorMin, portraitAnchorMax, portraitPivot, portraitPosition);
            if (landscapeSize != Vector2.Zero) gameObject.rectTransform.sizeDelta = portraitSize;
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
