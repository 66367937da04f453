namespace Kovra.Engine.Rendering;

/// <summary>Holds the mesh its object's renderer draws. Copies of a template share the mesh.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    internal override bool HasUpdate => false;
}
