using System.Numerics;

namespace Kovra.Engine.Rendering;

/// <summary>
/// Triangle geometry as flat arrays, the shape a GPU upload wants: three floats a position and a
/// normal, two a texture coordinate, three indices a triangle. <see cref="Version"/> moves on
/// every change so a renderer knows when to upload again.
/// </summary>
public sealed class Mesh : EngineObject
{
    private float[] _positions = [];
    private float[] _normals = [];
    private float[] _uvs = [];
    private int[] _indices = [];

    public Mesh(string meshName = "") { name = meshName; }

    /// <summary>x, y, z per vertex.</summary>
    public float[] positions { get => _positions; set { _positions = value ?? []; Version++; } }

    /// <summary>x, y, z per vertex; empty when the source had none.</summary>
    public float[] normals { get => _normals; set { _normals = value ?? []; Version++; } }

    /// <summary>u, v per vertex (v from the top of the picture, as glTF has it); empty when none.</summary>
    public float[] uvs { get => _uvs; set { _uvs = value ?? []; Version++; } }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] indices { get => _indices; set { _indices = value ?? []; Version++; } }

    public int vertexCount => _positions.Length / 3;
    public int triangleCount => _indices.Length / 3;
    public int Version { get; private set; }

    /// <summary>Smallest and largest corner of the vertices (both zero for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) bounds
    {
        get
        {
            if (_positions.Length < 3) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i + 2 < _positions.Length; i += 3)
            {
                var p = new Vector3(_positions[i], _positions[i + 1], _positions[i + 2]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return (min, max);
        }
    }

    /// <summary>A flat square of side 1 in the x-y plane facing -z, the surface pictures and videos play on.</summary>
    public static Mesh Quad(string meshName = "Quad") => new(meshName)
    {
        positions = [-0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0],
        normals = [0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1],
        uvs = [0, 1, 1, 1, 1, 0, 0, 0],
        indices = [0, 2, 1, 0, 3, 2],
    };

    /// <summary>
    /// A cube of side 1 around the origin, four vertices a face so each face has its own normal
    /// and the whole picture. Front faces wind clockwise seen from outside, as the engine's do.
    /// </summary>
    public static Mesh Cube(string meshName = "Cube")
    {
        // Each face: its outward normal and its up axis as seen from outside; right is normal x up.
        (Vector3 N, Vector3 V)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        var p = new List<float>();
        var n = new List<float>();
        var uv = new List<float>();
        var idx = new List<int>();
        foreach (var (normal, up) in faces)
        {
            var right = Vector3.Cross(normal, up);
            int start = p.Count / 3;
            foreach (var (x, y, u, v) in new[] { (-1, -1, 0, 1), (1, -1, 1, 1), (1, 1, 1, 0), (-1, 1, 0, 0) })
            {
                var c = (normal + right * x + up * y) * 0.5f;
                p.AddRange([c.X, c.Y, c.Z]);
                n.AddRange([normal.X, normal.Y, normal.Z]);
                uv.AddRange([u, v]);
            }
            idx.AddRange([start, start + 3, start + 2, start, start + 2, start + 1]);
        }
        return new Mesh(meshName) { positions = p.ToArray(), normals = n.ToArray(), uvs = uv.ToArray(), indices = idx.ToArray() };
    }

    internal void MarkUnloaded() => IsDestroyed = true;
}
