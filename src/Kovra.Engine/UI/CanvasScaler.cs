using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>Scales a canvas so a layout made for the reference resolution fits the window.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1440, 2560);

    /// <summary>0 follows the width, 1 the height, between blends them (on a log scale).</summary>
    public float matchWidthOrHeight = 0.5f;

    internal override bool HasUpdate => false;

    public float ScaleFactorFor(ScreenState screen)
    {
        float lw = MathF.Log2(screen.Width / referenceResolution.X);
        float lh = MathF.Log2(screen.Height / referenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
    }
}
