using Kovra.Engine.Media;

namespace Kovra.App.SceneBuilders;

/// <summary>The map screen's town drawn in code: blocks between streets, a river and a park.</summary>
public static class MapArt
{
    private static readonly Color Ground = Color.FromHex("#E8E2D2");
    private static readonly Color Street = Color.FromHex("#FFFFFF");
    private static readonly Color Water = Color.FromHex("#9CC6E8");
    private static readonly Color Park = Color.FromHex("#BFD9A8");

    public static Texture2D Draw(int size)
    {
        var t = new Texture2D(size, size);
        float s = size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / s, v = y / s;
                // A river winding across, streets every eighth of the map (two avenues wider), a park in one corner.
                float river = MathF.Abs(v - 0.42f - 0.08f * MathF.Sin(u * 6.3f));
                bool street = Near(u, 0.125f, 0.012f) || Near(v, 0.125f, 0.012f) || MathF.Abs(u - 0.5f) < 0.02f || MathF.Abs(v - 0.75f) < 0.02f;
                bool park = u > 0.64f && u < 0.86f && v > 0.08f && v < 0.3f;
                var c = river < 0.035f ? Water : park ? Park : street ? Street : Ground;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>Whether <paramref name="p"/> lies within <paramref name="half"/> of a multiple of <paramref name="step"/>.</summary>
    private static bool Near(float p, float step, float half)
    {
        float r = p % step;
        return r < half || step - r < half;
    }
}
