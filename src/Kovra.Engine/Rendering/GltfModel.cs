/*
 * Turns glTF binary bytes into shared engine meshes, materials and textures, then builds game
 * objects from them. Parse walks the chosen scene's node tree once: Convert makes a GltfNode for
 * each node, PartsOf reads its mesh, and MaterialFor reads the material and picture of each part.
 * The caches those helpers share, keyed by glTF logical index, keep a mesh, material or image used
 * in several places from being read twice. CreateObject and AddTo later walk the finished tree
 * through AddNode and can run repeatedly, since they only read the model. MarkUnloaded flags the
 * shared meshes and materials as destroyed.
 */
using System.Numerics;
using Kovra.Engine.Media;
using SharpGLTF.Schema2;

namespace Kovra.Engine.Rendering;

/// <summary>
/// A glTF binary (.glb) read into engine meshes, materials and textures. Reading touches no
/// object of the world, so it runs on a worker thread; <see cref="CreateObject"/> makes the
/// node tree as game objects on the main thread. Every object made shares the meshes and
/// materials of this model.
/// </summary>
public sealed class GltfModel
{
    /// <summary>Shader name given to glTF materials, a lit surface with a base colour and picture.</summary>
    public const string DefaultShader = "Standard";

    private GltfModel(string name, IReadOnlyList<GltfNode> roots, IReadOnlyList<Mesh> meshes, IReadOnlyList<Material> materials, IReadOnlyList<Texture2D> textures)
    {
        Name = name;
        Roots = roots;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
    }

    public string Name { get; }
    public IReadOnlyList<GltfNode> Roots { get; }
    public IReadOnlyList<Mesh> Meshes { get; }
    public IReadOnlyList<Material> Materials { get; }
    public IReadOnlyList<Texture2D> Textures { get; }

    /// <summary>Reads a .glb. Throws <see cref="InvalidDataException"/> with the reason when it is not a usable model.</summary>
    public static GltfModel Parse(byte[] glb, string name = "model")
    {
        ArgumentNullException.ThrowIfNull(glb);
        ModelRoot root;
        // Parser failures of whatever type become InvalidDataException with the first one kept
        // inside, so callers catch one type for a bad file; running out of memory passes through
        // as it is.
        try
        {
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{name}' is not a readable glTF binary: {e.Message}", e);
        }

        var textures = new List<Texture2D>();
        var textureByImage = new Dictionary<int, Texture2D>();
        var materials = new Dictionary<int, Material>();
        var meshes = new List<Mesh>();
        // One material per model serves all primitives that name none.
        var fallback = new Material(DefaultShader, "default");

        // Runs only for triangle primitives that PartsOf reads, so a material no such primitive
        // uses never reaches the model.
        Material MaterialFor(SharpGLTF.Schema2.Material? m)
        {
            if (m is null) return fallback;
            if (materials.TryGetValue(m.LogicalIndex, out var done)) return done;
            var mat = new Material(DefaultShader, m.Name ?? "");
            // A two-sided glTF material shows its back faces too (thin sheets, open shells).
            if (m.DoubleSided) mat.SetFloat(MaterialProperties.Cull, 0);
            var channel = m.FindChannel("BaseColor");
            if (channel is { } c)
            {
                var f = c.Color;
                mat.color = new Color(f.X, f.Y, f.Z, f.W);
                var image = c.Texture?.PrimaryImage;
                if (image is not null)
                {
                    // Keyed by image rather than by material: two materials with the same picture
                    // get one Texture2D, decoded once and listed once.
                    if (!textureByImage.TryGetValue(image.LogicalIndex, out var tex))
                    {
                        var bytes = image.Content.Content.ToArray();
                        tex = Texture2D.Decode(bytes) ?? throw new InvalidDataException($"'{name}': picture {image.LogicalIndex} cannot be decoded.");
                        tex.name = image.Name ?? $"image{image.LogicalIndex}";
                        textureByImage[image.LogicalIndex] = tex;
                        textures.Add(tex);
                    }
                    mat.mainTexture = tex;
                }
            }
            materials[m.LogicalIndex] = mat;
            return mat;
        }

        // Nodes that place the same glTF mesh get the same parts list, so its meshes enter the
        // model's list once.
        var partsByMesh = new Dictionary<int, List<(Mesh, Material)>>();
        List<(Mesh, Material)> PartsOf(SharpGLTF.Schema2.Mesh gm)
        {
            if (partsByMesh.TryGetValue(gm.LogicalIndex, out var done)) return done;
            var parts = new List<(Mesh, Material)>();
            int i = 0;
            foreach (var p in gm.Primitives)
            {
                // Lines, points, strips and fans are dropped without an error. They don't advance
                // i, so triangles, lines, triangles give parts ending in _0 and _1.
                if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
                var pos = p.GetVertexAccessor("POSITION")?.AsVector3Array()
                          ?? throw new InvalidDataException($"'{name}': mesh '{gm.Name}' has a part without positions.");
                var mesh = new Mesh(gm.Primitives.Count > 1 ? $"{gm.Name}_{i}" : gm.Name ?? "");
                mesh.positions = Flatten(pos);
                if (p.GetVertexAccessor("NORMAL") is { } n) mesh.normals = Flatten(n.AsVector3Array());
                if (p.GetVertexAccessor("TEXCOORD_0") is { } uv) mesh.uvs = Flatten(uv.AsVector2Array());
                var idx = p.GetIndices();
                // Without indices, each run of three vertices is a triangle: six vertices give 0
                // to 5, two triangles.
                mesh.indices = idx is null ? Enumerable.Range(0, pos.Count).ToArray() : idx.Select(v => checked((int)v)).ToArray();
                // With four vertices only 0 to 3 pass; a bad index stops the load here instead of
                // reaching code that trusts the arrays.
                foreach (int v in mesh.indices)
                    if (v < 0 || v >= pos.Count) throw new InvalidDataException($"'{name}': mesh '{gm.Name}' has an index past its vertices.");
                meshes.Add(mesh);
                parts.Add((mesh, MaterialFor(p.Material)));
                i++;
            }
            partsByMesh[gm.LogicalIndex] = parts;
            return parts;
        }

        GltfNode Convert(Node node, int depth)
        {
            // Roots start at depth 0, so depth 64 still passes and 65 throws. The limit bounds the
            // recursion here and later in AddNode, where a stack overflow could not be caught.
            if (depth > 64) throw new InvalidDataException($"'{name}': the node tree is deeper than 64.");
            Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation);
            return new GltfNode
            {
                Name = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name,
                Position = translation,
                Rotation = rotation,
                Scale = scale,
                Parts = node.Mesh is null ? [] : PartsOf(node.Mesh),
                Children = node.VisualChildren.Select(c => Convert(c, depth + 1)).ToList(),
            };
        }

        // Only one scene is read: the default, else the first. A file without scenes gives no
        // roots, and CreateObject then makes just the bare root object.
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        // ToList runs Convert at once, which fills the mesh, material and texture collections; the
        // lines below rely on that having happened.
        var roots = scene is null ? new List<GltfNode>() : scene.VisualChildren.Select(n => Convert(n, 0)).ToList();
        var allMaterials = materials.Values.ToList();
        if (meshes.Count > 0 && allMaterials.Count == 0) allMaterials.Add(fallback);
        return new GltfModel(name, roots, meshes, allMaterials, textures);
    }

    private static float[] Flatten(IList<Vector3> v)
    {
        // Vertex i fills slots 3i to 3i + 2, so vertex 2 lands in 6, 7 and 8.
        var a = new float[v.Count * 3];
        for (int i = 0; i < v.Count; i++) { a[i * 3] = v[i].X; a[i * 3 + 1] = v[i].Y; a[i * 3 + 2] = v[i].Z; }
        return a;
    }

    private static float[] Flatten(IList<Vector2> v)
    {
        // v is copied unflipped, because Mesh counts it from the top of the picture as glTF does.
        var a = new float[v.Count * 2];
        for (int i = 0; i < v.Count; i++) { a[i * 2] = v[i].X; a[i * 2 + 1] = v[i].Y; }
        return a;
    }

    /// <summary>Makes the node tree as game objects (main thread): one object per node, under a new root object.</summary>
    public GameObject CreateObject(string? rootName = null, Transform? parent = null)
    {
        var root = new GameObject(rootName ?? Name);
        if (parent is not null) root.transform.SetParent(parent, false);
        foreach (var n in Roots) AddNode(n, root.transform);
        return root;
    }

    /// <summary>Adds the model's node tree under an existing object.</summary>
    public void AddTo(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var n in Roots) AddNode(n, parent);
    }

    private static void AddNode(GltfNode node, Transform parent)
    {
        var go = new GameObject(node.Name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = node.Position;
        go.transform.localRotation = node.Rotation;
        go.transform.localScale = node.Scale;
        // A renderer draws the one mesh of its own object, so a single part sits on the node
        // itself while three parts need three child objects. A node without parts stays a plain
        // transform for its children.
        if (node.Parts.Count == 1) AddPart(go, node.Parts[0]);
        else
            foreach (var part in node.Parts)
            {
                var child = new GameObject(part.Mesh.name);
                child.transform.SetParent(go.transform, false);
                AddPart(child, part);
            }
        foreach (var c in node.Children) AddNode(c, go.transform);
    }

    private static void AddPart(GameObject go, (Mesh Mesh, Material Material) part)
    {
        // Assigns sharedMaterial, not material: that setter would make this renderer the Owner of
        // the model's material, and its later changes would then show on every object sharing it.
        go.AddComponent<MeshFilter>().sharedMesh = part.Mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = part.Material;
    }

    internal void MarkUnloaded()
    {
        foreach (var m in Meshes) m.MarkUnloaded();
        foreach (var m in Materials) m.MarkUnloaded();
    }
}
