using System.Numerics;
using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop;

/// <summary>
/// Turns an image element into quads (four corners each) in its own pixel space: plain, nine-sliced, or filled
/// (horizontal, vertical or radial crops), with the picture kept at its aspect when asked. Kept
/// apart from the GPU so the shapes can be checked without a window.
/// </summary>
internal static class ImageGeometry
{
    /// <param name="width">Element width in window pixels.</param>
    /// <param name="height">Element height in window pixels.</param>
    /// <param name="textureSize">Pixel size of the picture, or none for a plain colour.</param>
    /// <param name="border">Left, bottom, right, top borders in picture pixels (sliced images).</param>
    /// <param name="pixelScale">Window pixels per canvas unit, which is also per picture pixel of a border.</param>
    /// <param name="uvRect">Part of the picture to show, y up, in fractions of the picture.</param>
    public static void Build(List<UiVertex> output, float width, float height, Vector2? textureSize, Vector4 border, float pixelScale,
        ImageType type, FillMethod fillMethod, int fillOrigin, float fillAmount, bool preserveAspect, Rect uvRect)
    {
        if (width <= 0 || height <= 0) return;
        var area = new Rect(0, 0, width, height);
        if (preserveAspect && type != ImageType.Sliced && textureSize is { } ts && ts.X > 0 && ts.Y > 0)
            area = FitAspect(area, ts.X / ts.Y);

        switch (type)
        {
            case ImageType.Sliced when textureSize is { } size && border != Vector4.Zero:
                Sliced(output, area, size, border, pixelScale, uvRect);
                break;
            case ImageType.Filled:
                Filled(output, area, fillMethod, fillOrigin, Math.Clamp(fillAmount, 0f, 1f), uvRect);
                break;
            default:
                Quad(output, area, uvRect);
                break;
        }
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="area"/>.</summary>
    public static Rect FitAspect(Rect area, float aspect)
    {
        float areaAspect = area.Width / area.Height;
        if (aspect > areaAspect)
        {
            float h = area.Width / aspect;
            return new Rect(area.X, area.Y + (area.Height - h) / 2, area.Width, h);
        }
        float w = area.Height * aspect;
        return new Rect(area.X + (area.Width - w) / 2, area.Y, w, area.Height);
    }

    private static void Sliced(List<UiVertex> output, Rect area, Vector2 textureSize, Vector4 border, float pixelScale, Rect uvRect)
    {
        float l = border.X * pixelScale, b = border.Y * pixelScale, r = border.Z * pixelScale, t = border.W * pixelScale;
        // An element smaller than its borders shrinks the corners together rather than folding them over.
        if (l + r > area.Width && l + r > 0)
        {
            float k = area.Width / (l + r);
            l *= k;
            r *= k;
        }
        if (b + t > area.Height && b + t > 0)
        {
            float k = area.Height / (b + t);
            b *= k;
            t *= k;
        }
        float[] xs = [area.X, area.X + l, area.X + area.Width - r, area.X + area.Width];
        float[] ys = [area.Y, area.Y + b, area.Y + area.Height - t, area.Y + area.Height];
        float[] us = [0, border.X / textureSize.X, 1 - border.Z / textureSize.X, 1];
        float[] vs = [0, border.Y / textureSize.Y, 1 - border.W / textureSize.Y, 1];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
                var cell = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                var uv = new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                Quad(output, cell, Sub(uvRect, uv));
            }
        }
    }

    private static void Filled(List<UiVertex> output, Rect area, FillMethod method, int origin, float amount, Rect uvRect)
    {
        if (amount <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float from = origin == 1 ? 1 - amount : 0;
                var part = new Rect(area.X + area.Width * from, area.Y, area.Width * amount, area.Height);
                Quad(output, part, Sub(uvRect, new Rect(from, 0, amount, 1)));
                break;
            }
            case FillMethod.Vertical:
            {
                float from = origin == 1 ? 1 - amount : 0;
                var part = new Rect(area.X, area.Y + area.Height * from, area.Width, area.Height * amount);
                Quad(output, part, Sub(uvRect, new Rect(0, from, 1, amount)));
                break;
            }
            default:
                Radial(output, area, origin, amount, uvRect);
                break;
        }
    }

    /// <summary>
    /// A clockwise sweep from the origin side (0 bottom, 1 right, 2 top, 3 left) as a fan around
    /// the centre. The rectangle's corners inside the sweep are points of the fan, so every edge
    /// of it runs along one side and the shape is exact.
    /// </summary>
    private static void Radial(List<UiVertex> output, Rect area, int origin, float amount, Rect uvRect)
    {
        if (amount >= 1)
        {
            Quad(output, area, uvRect);
            return;
        }
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f;
        var angles = new List<float> { 0f, sweep };
        float hw = area.Width / 2, hh = area.Height / 2;
        float cornerAngle = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        foreach (float corner in new[] { cornerAngle, 180 - cornerAngle, 180 + cornerAngle, 360 - cornerAngle })
        {
            // Distance travelled clockwise from the start to this corner.
            float d = ((start - corner) % 360 + 360) % 360;
            if (d > 0 && d < sweep) angles.Add(d);
        }
        angles.Sort();
        var centre = area.Center;
        var c = Vertex(area, centre, uvRect);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            var p0 = OnBorder(centre, hw, hh, (start - angles[i]) * MathF.PI / 180f);
            var p1 = OnBorder(centre, hw, hh, (start - angles[i + 1]) * MathF.PI / 180f);
            // A triangle as a quad whose last corner repeats: the batch draws quads only.
            var v1 = Vertex(area, p1, uvRect);
            output.Add(c);
            output.Add(Vertex(area, p0, uvRect));
            output.Add(v1);
            output.Add(v1);
        }
    }

    private static Vector2 OnBorder(Vector2 centre, float hw, float hh, float radians)
    {
        float dx = MathF.Cos(radians), dy = MathF.Sin(radians);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return centre + new Vector2(dx, dy) * t;
    }

    /// <summary>A point of <paramref name="area"/> with the picture coordinate that lands there.</summary>
    private static UiVertex Vertex(Rect area, Vector2 p, Rect uvRect)
    {
        float fu = (p.X - area.X) / area.Width, fv = (p.Y - area.Y) / area.Height;
        return new UiVertex(p, ToGpu(uvRect.X + fu * uvRect.Width, uvRect.Y + fv * uvRect.Height));
    }

    /// <summary>A quad (four corners, counter-clockwise) covering <paramref name="r"/>, showing <paramref name="uv"/> (y up) of the picture.</summary>
    public static void Quad(List<UiVertex> output, Rect r, Rect uv)
    {
        var bl = new UiVertex(new Vector2(r.X, r.Y), ToGpu(uv.X, uv.Y));
        var tl = new UiVertex(new Vector2(r.X, r.Y + r.Height), ToGpu(uv.X, uv.Y + uv.Height));
        var tr = new UiVertex(new Vector2(r.X + r.Width, r.Y + r.Height), ToGpu(uv.X + uv.Width, uv.Y + uv.Height));
        var br = new UiVertex(new Vector2(r.X + r.Width, r.Y), ToGpu(uv.X + uv.Width, uv.Y));
        output.Add(bl); output.Add(br); output.Add(tr); output.Add(tl);
    }

    /// <summary>The part <paramref name="inner"/> (fractions) of <paramref name="outer"/>.</summary>
    private static Rect Sub(Rect outer, Rect inner)
        => new(outer.X + inner.X * outer.Width, outer.Y + inner.Y * outer.Height, inner.Width * outer.Width, inner.Height * outer.Height);

    /// <summary>Pictures are stored top row first, so the GPU's v runs down while the interface's runs up.</summary>
    private static Vector2 ToGpu(float u, float vUp) => new(u, 1 - vUp);
}
