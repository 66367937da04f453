using System.Numerics;

namespace Kovra.Engine.Media;

/// <summary>A picture for the interface: a texture, the part of it to show and the borders that stay unstretched.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, string spriteName = "", Vector4 border = default)
    {
        this.texture = texture;
        name = spriteName;
        this.border = border;
    }

    public Texture2D texture { get; }

    /// <summary>Left, bottom, right, top border in texture pixels; non-zero makes a sliced image keep its corners.</summary>
    public Vector4 border { get; }

    public float width => texture.width;
    public float height => texture.height;

    public static Sprite Create(Texture2D texture, string spriteName = "") => new(texture, spriteName);
}
