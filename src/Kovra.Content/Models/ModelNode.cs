using System.Numerics;

namespace Kovra.Content.Models;

/// <summary>A node of a model for the glb writer: placement, the parts it draws, children.</summary>
public sealed class ModelNode(string name)
{
    public string Name { get; } = name;
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<ModelPart> Parts { get; } = new();
    public List<ModelNode> Children { get; } = new();
}
