namespace Kovra.Content.Models;

/// <summary>Triangles of one colour (and optionally one picture) for the glb writer.</summary>
public sealed record ModelPart(string Name, float[] Positions, float[] Normals, float[] Uvs, int[] Indices)
{
    /// <summary>Base colour, linear RGBA 0..1.</summary>
    public float[] Color { get; init; } = [1, 1, 1, 1];

    /// <summary>PNG bytes of the base colour picture, or null.</summary>
    public byte[]? TexturePng { get; init; }
}
