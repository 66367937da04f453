namespace Kovra.Engine;

/// <summary>The window's size in pixels and the "phone's" orientation.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>Never dims while set; the desktop only records it.</summary>
    public bool KeepAwake { get; set; }

    /// <summary>Set by the app to ask the host for another orientation.</summary>
    public ScreenOrientation? RequestedOrientation { get; set; }
}
