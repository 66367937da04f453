namespace Kovra.App.Share;

/// <summary>
/// Where a crop rectangle stands in its source picture. Values 5 to 8 (and any other value
/// without a member) place it as <see cref="BottomLeft"/> does.
/// </summary>
public enum RectOptions
{
    Center = 0,
    BottomRight = 1,
    TopRight = 2,
    BottomLeft = 3,
    TopLeft = 4,
    Custom = 9,
}
