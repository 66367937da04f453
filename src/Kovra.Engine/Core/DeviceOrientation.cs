namespace Kovra.Engine;

/// <summary>How the "phone" is held, apart from how its screen is turned.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}
