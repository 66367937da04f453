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

    internal void MarkUnloaded() => IsDestroyed = true;
}
