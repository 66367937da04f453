using System.Numerics;
using Kovra.Engine.Media;

namespace Kovra.Engine.Rendering;

/// <summary>
/// A flat picture standing in the 3D scene, on its object's x-y plane and centred on its origin,
/// seen from the object's -z. It is the sprite's size in pixels divided by
/// <see cref="pixelsPerUnit"/> (100 pixels make one unit), times the object's scale; the colour
/// tints it and its alpha blends it. Without a sprite nothing is drawn.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public float pixelsPerUnit = 100f;

    /// <summary>Width and height in the object's own units; zero without a (live) sprite.</summary>
    public Vector2 Size
    {
        get
        {
            if (sprite is not { } s || !s || !s.texture || pixelsPerUnit <= 0) return Vector2.Zero;
            return new Vector2(s.width, s.height) / pixelsPerUnit;
        }
    }

    internal override bool HasUpdate => false;
}
