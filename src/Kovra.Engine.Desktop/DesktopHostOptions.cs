namespace Kovra.Engine.Desktop;

/// <summary>How the desktop window is opened and run.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Kovra";

    /// <summary>Window size in portrait; landscape swaps the two.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Waits for the display's refresh; off for measuring how long a frame really takes.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Frames a second the loop aims at; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many seconds of real time with exit code 2 (automation, unattended runs); none runs until closed.</summary>
    public double? MaxRunSeconds { get; init; }

    /// <summary>Font file used when DejaVu Sans is not in the system's font folders.</summary>
    public string? FontPath { get; init; }

    /// <summary>Bold font file used when DejaVu Sans Bold is not in the system's font folders; the regular one otherwise.</summary>
    public string? BoldFontPath { get; init; }

    /// <summary>Draw every frame, changed or not (for measuring what drawing only on change saves).</summary>
    public bool RedrawAlways { get; init; }

    /// <summary>Colour behind everything, as "#RRGGBB".</summary>
    public string Background { get; init; } = "#000000";
}
