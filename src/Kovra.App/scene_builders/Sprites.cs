using System.Numerics;
using Kovra.Engine.Media;

namespace Kovra.App.SceneBuilders;

/// <summary>Interface pictures drawn in code: white rounded shapes that images tint with their colour.</summary>
public static class Sprites
{
    /// <summary>A white rounded rectangle, sliced so its corners keep their radius at any size.</summary>
    public static Sprite Rounded(int radius, string name = "rounded") => Shape(radius, name, d => Coverage(radius, d));

    /// <summary>A white rounded outline of the given stroke, sliced like <see cref="Rounded"/>.</summary>
    public static Sprite Outline(int radius, int stroke, string name = "outline")
        => Shape(radius, name, d => Coverage(radius, d) - Coverage(radius - stroke, d));

    /// <summary>How much of a pixel at distance <paramref name="d"/> from the corner's centre a radius covers (antialiased).</summary>
    private static float Coverage(float radius, float d) => Math.Clamp(radius - d + 0.5f, 0f, 1f);

    private static Sprite Shape(int radius, string name, Func<float, float> alphaAtDistance)
    {
        int size = radius * 2 + 4;
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius);
                float cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                t.SetPixel(x, y, new Color(1, 1, 1, alphaAtDistance(d)));
            }
        t.Apply();
        return new Sprite(t, name, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    }

    /// <summary>A plain white square.</summary>
    public static Sprite Solid(string name = "solid") => new(Texture2D.Solid(4, 4, Color.white), name);
}
