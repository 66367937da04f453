namespace Kovra.App.Map;

/// <summary>Tags the map's lists look for.</summary>
public static class MapTags
{
    /// <summary>The root of the map screen, whose width is the screen's width in interface units.</summary>
    public const string UIRoot = "UIRoot";
}
