using Kovra.Engine;

namespace ArLib;

/// <summary>Settings of a page object prepared on a screen; it has no behaviour of its own.</summary>
public sealed class MarkerHelper : Component
{
    public string nameMarker = "";
    public bool isPlane;
    public bool isRenderer;
    public bool isFixSizeBackground;
    public GameObject? BackgroundPlane;
}
