using System.Numerics;

namespace Kovra.Engine.Desktop;

/// <summary>
/// An element's own space on the window: its bottom left corner and the directions of its
/// bottom and left edges, from the engine's corners (y up) to raylib's pixels (y down).
/// </summary>
internal readonly struct ElementFrame
{
    private readonly Vector2 _origin;
    private readonly Vector2 _right;
    private readonly Vector2 _up;
    private readonly float _screenHeight;

    /// <param name="corners">Bottom left, top left, top right, bottom right in window pixels, y up.</param>
    public ElementFrame(Vector2[] corners, float screenHeight)
    {
        _screenHeight = screenHeight;
        _origin = corners[0];
        var x = corners[3] - corners[0];
        var y = corners[1] - corners[0];
        Width = x.Length();
        Height = y.Length();
        _right = Width > 0 ? x / Width : Vector2.UnitX;
        _up = Height > 0 ? y / Height : Vector2.UnitY;
    }

    public float Width { get; }
    public float Height { get; }

    /// <summary>Not turned and not mirrored.</summary>
    public bool IsUpright => MathF.Abs(_right.Y) < 1e-4f && _right.X > 0 && MathF.Abs(_up.X) < 1e-4f && _up.Y > 0;

    /// <summary>A point of the element (pixels from its bottom left, y up) in raylib's window pixels.</summary>
    public Vector2 ToScreen(Vector2 local)
    {
        var p = _origin + _right * local.X + _up * local.Y;
        return new Vector2(p.X, _screenHeight - p.Y);
    }
}
