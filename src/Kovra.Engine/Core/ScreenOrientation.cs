namespace Kovra.Engine;

public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
}
