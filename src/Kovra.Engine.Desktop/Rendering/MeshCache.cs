using System.Numerics;
using Raylib_cs;
using EngineMesh = Kovra.Engine.Rendering.Mesh;

namespace Kovra.Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes: uploaded the first time one is drawn and again when its
/// version moves, released when its mesh is destroyed or it has not been drawn for a while.
/// The upload turns the engine's left-handed data into raylib's right-handed space (z negated)
/// and reverses each triangle, so faces that are front faces in the engine stay front faces for
/// back-face culling.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Frames a GPU copy may go undrawn before it is released.</summary>
    public const int KeepFrames = 120;

    /// <summary>Raylib indexes with 16 bits; a larger mesh is drawn from unshared vertices.</summary>
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private readonly Dictionary<EngineMesh, GpuMesh> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    public int Uploads { get; private set; }

    public GpuMesh Get(EngineMesh mesh, long frame)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            e.LastUsed = frame;
            if (e.Version == mesh.Version) return e;
            Release(e);
        }
        else
        {
            e = new GpuMesh();
            _entries[mesh] = e;
        }
        e.LastUsed = frame;
        e.Version = mesh.Version;
        Upload(mesh, e);
        return e;
    }

    private void Upload(EngineMesh source, GpuMesh target)
    {
        var positions = source.positions;
        int vertexCount = positions.Length / 3;
        var triangles = WholeTriangles(source.indices, vertexCount);
        target.Drawable = false;
        target.Mesh = default;
        if (triangles.Count == 0) return;

        var normals = source.normals.Length == vertexCount * 3 ? source.normals : SmoothNormals(positions, triangles);
        var uvs = source.uvs.Length == vertexCount * 2 ? source.uvs : null;
        bool indexed = vertexCount <= MaxIndexedVertices;
        int outVertices = indexed ? vertexCount : triangles.Count * 3;

        var mesh = new Mesh
        {
            VertexCount = outVertices,
            TriangleCount = triangles.Count,
            // Raylib frees these with its own allocator when the mesh is unloaded.
            Vertices = (float*)Raylib.MemAlloc((uint)(outVertices * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(outVertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(outVertices * 2 * sizeof(float))),
        };
        void Put(int to, int from)
        {
            mesh.Vertices[to * 3] = positions[from * 3];
            mesh.Vertices[to * 3 + 1] = positions[from * 3 + 1];
            mesh.Vertices[to * 3 + 2] = -positions[from * 3 + 2];
            mesh.Normals[to * 3] = normals[from * 3];
            mesh.Normals[to * 3 + 1] = normals[from * 3 + 1];
            mesh.Normals[to * 3 + 2] = -normals[from * 3 + 2];
            mesh.TexCoords[to * 2] = uvs is null ? 0 : uvs[from * 2];
            mesh.TexCoords[to * 2 + 1] = uvs is null ? 0 : uvs[from * 2 + 1];
        }
        if (indexed)
        {
            for (int v = 0; v < vertexCount; v++) Put(v, v);
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Count * 3 * sizeof(ushort)));
            for (int t = 0; t < triangles.Count; t++)
            {
                var (a, b, c) = triangles[t];
                mesh.Indices[t * 3] = (ushort)a;
                mesh.Indices[t * 3 + 1] = (ushort)c;
                mesh.Indices[t * 3 + 2] = (ushort)b;
            }
        }
        else
        {
            for (int t = 0; t < triangles.Count; t++)
            {
                var (a, b, c) = triangles[t];
                Put(t * 3, a);
                Put(t * 3 + 1, c);
                Put(t * 3 + 2, b);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        // The GPU has the vertices now; only the indices must stay, since raylib draws indexed
        // meshes by testing that pointer.
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        Uploads++;

        var (min, max) = source.bounds;
        target.Centre = (min + max) * 0.5f;
        target.Mesh = mesh;
        target.Drawable = true;
    }

    /// <summary>Triangles whose three indices name vertices; a broken one is passed over rather than read past the arrays.</summary>
    private static List<(int A, int B, int C)> WholeTriangles(int[] indices, int vertexCount)
    {
        var list = new List<(int, int, int)>(indices.Length / 3);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a < (uint)vertexCount && (uint)b < (uint)vertexCount && (uint)c < (uint)vertexCount) list.Add((a, b, c));
        }
        return list;
    }

    /// <summary>Vertex normals from the faces around each vertex, for meshes that came without any.</summary>
    internal static float[] SmoothNormals(float[] positions, IReadOnlyList<(int A, int B, int C)> triangles)
    {
        var sum = new Vector3[positions.Length / 3];
        Vector3 P(int i) => new(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
        foreach (var (a, b, c) in triangles)
        {
            // Front faces wind clockwise in the engine's left-handed space; this cross product
            // points out of them (and its length weights larger faces more).
            var n = Vector3.Cross(P(b) - P(a), P(c) - P(a));
            sum[a] += n;
            sum[b] += n;
            sum[c] += n;
        }
        var result = new float[positions.Length];
        for (int v = 0; v < sum.Length; v++)
        {
            var n = sum[v].LengthSquared() > 0 ? Vector3.Normalize(sum[v]) : Vector3.Zero;
            result[v * 3] = n.X;
            result[v * 3 + 1] = n.Y;
            result[v * 3 + 2] = n.Z;
        }
        return result;
    }

    /// <summary>Releases copies not drawn lately or whose mesh is gone.</summary>
    public void Sweep(long frame)
    {
        List<EngineMesh>? gone = null;
        foreach (var (mesh, e) in _entries)
            if (mesh.IsDestroyed || frame - e.LastUsed > KeepFrames) (gone ??= new()).Add(mesh);
        if (gone is null) return;
        foreach (var m in gone)
        {
            Release(_entries[m]);
            _entries.Remove(m);
        }
    }

    private static void Release(GpuMesh e)
    {
        if (e.Drawable) Raylib.UnloadMesh(e.Mesh);
        e.Drawable = false;
        e.Mesh = default;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
