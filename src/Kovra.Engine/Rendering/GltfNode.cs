using System.Numerics;

namespace Kovra.Engine.Rendering;

/// <summary>One node of a glTF scene: its placement, the mesh parts it draws, its children.</summary>
public sealed class GltfNode
{
    public string Name { get; init; } = "";
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>Each part is one mesh with one material (a glTF primitive).</summary>
    public IReadOnlyList<(Mesh Mesh, Material Material)> Parts { get; init; } = [];

    public IReadOnlyList<GltfNode> Children { get; init; } = [];
}
