namespace Kovra.Engine;

/// <summary>How the screen's picture is turned; the numbers are the app's contract.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    /// <summary>Only as a request: the screen follows the device within the allowed set.</summary>
    AutoRotation = 5,
}
