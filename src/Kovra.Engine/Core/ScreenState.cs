namespace Kovra.Engine;

/// <summary>
/// The window's size in pixels, the "phone's" device orientation and its screen orientation.
/// The device is turned a quarter at a time (F7 one way, F8 the other); the screen follows it
/// while auto-rotation is on and the device's orientation is in the allowed set, and stays
/// where the app put it otherwise. A turn between portrait and landscape swaps width and height
/// at once; the host then gives the window that shape.
/// </summary>
public sealed class ScreenState
{
    private static readonly DeviceOrientation[] QuarterTurns =
    [
        DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft,
        DeviceOrientation.PortraitUpsideDown, DeviceOrientation.LandscapeRight,
    ];

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>The screen's orientation now; never <see cref="ScreenOrientation.AutoRotation"/>.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public DeviceOrientation Device { get; set; } = DeviceOrientation.Portrait;

    /// <summary>The screen follows the device (within the allowed set).</summary>
    public bool AutoRotation { get; set; } = true;

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Never dims while set; the desktop only records it.</summary>
    public bool KeepAwake { get; set; }

    /// <summary>Set by the app to fix the screen's orientation, or to ask for auto-rotation; taken at the next <see cref="Apply"/>.</summary>
    public ScreenOrientation? RequestedOrientation { get; set; }

    public static bool IsLandscape(ScreenOrientation o) => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    /// <summary>Turns the device by quarter turns: positive towards landscape left first, negative towards landscape right.</summary>
    public void TurnDevice(int quarterTurns)
    {
        int at = Array.IndexOf(QuarterTurns, Device);
        if (at < 0) at = 0;
        Device = QuarterTurns[((at + quarterTurns) % 4 + 4) % 4];
    }

    public bool IsAllowed(DeviceOrientation d) => d switch
    {
        DeviceOrientation.Portrait => AutorotateToPortrait,
        DeviceOrientation.PortraitUpsideDown => AutorotateToPortraitUpsideDown,
        DeviceOrientation.LandscapeLeft => AutorotateToLandscapeLeft,
        DeviceOrientation.LandscapeRight => AutorotateToLandscapeRight,
        _ => false,
    };

    /// <summary>Takes a pending request and follows the device when auto-rotating; true when the screen turned.</summary>
    public bool Apply()
    {
        var before = Orientation;
        if (RequestedOrientation is { } wanted)
        {
            RequestedOrientation = null;
            if (wanted == ScreenOrientation.AutoRotation) AutoRotation = true;
            else
            {
                AutoRotation = false;
                Orientation = wanted;
            }
        }
        if (AutoRotation && IsAllowed(Device)) Orientation = (ScreenOrientation)(int)Device;
        if (Orientation == before) return false;
        if (IsLandscape(Orientation) != (Width > Height) && Width != Height) (Width, Height) = (Height, Width);
        return true;
    }
}
