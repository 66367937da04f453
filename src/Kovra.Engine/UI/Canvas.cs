using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>The root of an interface drawn over the window. Higher sorting orders draw on top.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    internal override bool HasUpdate => false;

    /// <summary>Canvas units to window pixels.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = gameObject.GetComponent<CanvasScaler>();
            return scaler?.ScaleFactorFor(EngineRuntime.Current.Screen) ?? 1f;
        }
    }

    /// <summary>The canvas rectangle in its own space (centred on its pivot).</summary>
    internal Rect RootRect
    {
        get
        {
            var screen = EngineRuntime.Current.Screen;
            float f = scaleFactor;
            float w = screen.Width / f, h = screen.Height / f;
            return new Rect(-w / 2, -h / 2, w, h);
        }
    }

    internal Matrix3x2 RootMatrix
    {
        get
        {
            var screen = EngineRuntime.Current.Screen;
            float f = scaleFactor;
            return Matrix3x2.CreateScale(f) * Matrix3x2.CreateTranslation(screen.Width / 2f, screen.Height / 2f);
        }
    }

    public bool IsRootCanvas => gameObject.transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;
}
