/*
 * Computes solids as flat arrays of positions, normals, texture coordinates and triangle indices,
 * packed into a ModelPart that GlbWriter can write. The methods share no state. Each vertex
 * appends three floats to the positions, three to the normals and two to the texture coordinates,
 * and these must stay in step because one index addresses all three. Points are repeated wherever
 * the normal or texture coordinate differs. A missing colour becomes opaque white.
 */
namespace Kovra.Content.Models;

/// <summary>Simple solids made in code for the sample models: sphere, box, cone, cylinder, quad.</summary>
public static class Shapes
{
    public static ModelPart Sphere(string name, float radius, int slices = 24, int stacks = 16, float[]? color = null)
    {
        // Rings run from the top pole to the bottom one. Each has slices + 1 points, the last
        // lying on the first, so that u can reach 1 at the seam instead of jumping back to 0. The
        // defaults give 17 rings of 25, or 425 vertices.
        var p = new List<float>(); var n = new List<float>(); var uv = new List<float>(); var idx = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            double v = i / (double)stacks, phi = Math.PI * v;
            for (int j = 0; j <= slices; j++)
            {
                double u = j / (double)slices, theta = 2 * Math.PI * u;
                float x = (float)(Math.Sin(phi) * Math.Cos(theta)), y = (float)Math.Cos(phi), z = (float)(Math.Sin(phi) * Math.Sin(theta));
                p.AddRange([x * radius, y * radius, z * radius]); n.AddRange([x, y, z]); uv.AddRange([(float)u, (float)v]);
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                // b is the point right below a, one ring further on. With 24 slices, i = 1 and j =
                // 2 give a = 27 and b = 52, so the triangles are 27, 28, 52 and 52, 28, 53,
                // counter-clockwise seen from outside.
                int a = i * (slices + 1) + j, b = a + slices + 1;
                idx.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        return new ModelPart(name, p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray()) { Color = color ?? [1, 1, 1, 1] };
    }

    public static ModelPart Box(string name, float sx, float sy, float sz, float[]? color = null)
    {
        // In each face U cross V equals N, which makes the triangles below counter-clockwise from
        // outside; keep that when changing a row. The box is centred on the origin and the sizes
        // are full edge lengths.
        var p = new List<float>(); var n = new List<float>(); var uv = new List<float>(); var idx = new List<int>();
        (float[] N, float[] U, float[] V)[] faces =
        [
            ([1, 0, 0], [0, 0, -1], [0, 1, 0]), ([-1, 0, 0], [0, 0, 1], [0, 1, 0]),
            ([0, 1, 0], [1, 0, 0], [0, 0, -1]), ([0, -1, 0], [1, 0, 0], [0, 0, 1]),
            ([0, 0, 1], [1, 0, 0], [0, 1, 0]), ([0, 0, -1], [-1, 0, 0], [0, 1, 0]),
        ];
        foreach (var (fn, fu, fv) in faces)
        {
            // Index of the face's first vertex. Faces share no vertices, since a corner needs a
            // different normal on each: 24 in all.
            int start = p.Count / 3;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                p.AddRange([(fn[0] + a * fu[0] + b * fv[0]) * sx / 2, (fn[1] + a * fu[1] + b * fv[1]) * sy / 2, (fn[2] + a * fu[2] + b * fv[2]) * sz / 2]);
                n.AddRange(fn);
                uv.AddRange([(a + 1) / 2f, (1 - b) / 2f]);
            }
            idx.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return new ModelPart(name, p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray()) { Color = color ?? [1, 1, 1, 1] };
    }

    /// <summary>A cone (top radius 0) or cylinder along +y from y 0 to <paramref name="height"/>.</summary>
    public static ModelPart Cylinder(string name, float bottomRadius, float topRadius, float height, int slices = 24, float[]? color = null)
    {
        var p = new List<float>(); var n = new List<float>(); var uv = new List<float>(); var idx = new List<int>();
        // The wall normal tilts upwards by this slope: radii 1 and 0 with height 1 give 1, and
        // after division by len, the root of 2, a rise of 0.707. The height must not be zero.
        float slope = (bottomRadius - topRadius) / height;
        for (int j = 0; j <= slices; j++)
        {
            double t = 2 * Math.PI * j / slices;
            float c = (float)Math.Cos(t), s = (float)Math.Sin(t);
            var len = MathF.Sqrt(1 + slope * slope);
            p.AddRange([c * bottomRadius, 0, s * bottomRadius]); n.AddRange([c / len, slope / len, s / len]); uv.AddRange([j / (float)slices, 1]);
            p.AddRange([c * topRadius, height, s * topRadius]); n.AddRange([c / len, slope / len, s / len]); uv.AddRange([j / (float)slices, 0]);
        }
        for (int j = 0; j < slices; j++)
        {
            // Wall vertices alternate bottom and top, so column j starts at 2j and a + 2 is the
            // next bottom point.
            int a = j * 2;
            idx.AddRange([a, a + 1, a + 2, a + 2, a + 1, a + 3]);
        }
        // Bottom cap.
        int centre = p.Count / 3;
        // The rim is added again because the cap's normals point straight down, unlike the wall's.
        p.AddRange([0, 0, 0]); n.AddRange([0, -1, 0]); uv.AddRange([0.5f, 0.5f]);
        for (int j = 0; j <= slices; j++)
        {
            double t = 2 * Math.PI * j / slices;
            p.AddRange([(float)Math.Cos(t) * bottomRadius, 0, (float)Math.Sin(t) * bottomRadius]); n.AddRange([0, -1, 0]);
            uv.AddRange([0.5f + 0.5f * (float)Math.Cos(t), 0.5f + 0.5f * (float)Math.Sin(t)]);
        }
        for (int j = 0; j < slices; j++) idx.AddRange([centre, centre + 2 + j, centre + 1 + j]);
        return new ModelPart(name, p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray()) { Color = color ?? [1, 1, 1, 1] };
    }

    /// <summary>A square of side 1 in the x-y plane facing -z, for pictures and videos.</summary>
    public static ModelPart Quad(string name, byte[]? png = null, float[]? color = null)
        => new(name, [-0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0], [0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1],
               [0, 1, 1, 1, 1, 0, 0, 0], [0, 2, 1, 0, 3, 2])
        { Color = color ?? [1, 1, 1, 1], TexturePng = png };
}
