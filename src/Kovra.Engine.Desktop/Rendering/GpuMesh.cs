using System.Numerics;

namespace Kovra.Engine.Desktop.Rendering;

/// <summary>One engine mesh on the GPU, with what the renderer keeps about it between frames.</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh Mesh;
    public int Version;
    public long LastUsed;

    /// <summary>Centre of the vertices in the mesh's own (engine) space, to sort see-through surfaces by distance.</summary>
    public Vector3 Centre;

    /// <summary>False for a mesh with nothing to draw (no whole triangle); nothing is on the GPU for it.</summary>
    public bool Drawable;
}
