/*
 * Gives the scene builders one shared set of colours and font sizes, all fixed at start-up or
 * compile time, so that a change here reaches the screens that read them.
 */
using Kovra.Engine.Media;

namespace Kovra.App.SceneBuilders;

/// <summary>The app's colours and type sizes (canvas units of the 1440x2560 reference).</summary>
public static class Look
{
    public static readonly Color Night = Color.FromHex("#0F1B2D");
    public static readonly Color NightLight = Color.FromHex("#1B2C45");
    public static readonly Color Amber = Color.FromHex("#F2A93B");
    public static readonly Color AmberDark = Color.FromHex("#C9822A");
    public static readonly Color Paper = Color.FromHex("#FFFFFF");
    public static readonly Color PaperDim = Color.FromHex("#EEF1F5");
    public static readonly Color Ink = Color.FromHex("#1C2433");
    public static readonly Color Muted = Color.FromHex("#6B7588");
    public static readonly Color Error = Color.FromHex("#D64545");
    /// <summary>
    /// The fourth component is alpha: at 0.72 about 28 percent of what lies behind still shows,
    /// while the hex colours above spell out no alpha.
    /// </summary>
    public static readonly Color Shade = new(0.03f, 0.06f, 0.1f, 0.72f);

    public const int Title = 120;
    public const int Heading = 76;
    public const int Body = 56;
    public const int Small = 44;
    public const int ButtonText = 60;
}
