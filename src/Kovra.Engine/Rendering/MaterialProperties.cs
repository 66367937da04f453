namespace Kovra.Engine.Rendering;

/// <summary>Names of the material properties the renderer reads beyond the main colour and picture.</summary>
public static class MaterialProperties
{
    /// <summary>Faces to hide: 0 none (two-sided), 1 front, 2 back (what a material without it gets).</summary>
    public const string Cull = "_Cull";

    /// <summary>Chroma-key surfaces: how far a pixel's chroma may be from the key's and still go see-through.</summary>
    public const string ChromaDistance = "_DChroma";

    /// <summary>Chroma-key surfaces: the distance beyond <see cref="ChromaDistance"/> over which a pixel fades back in.</summary>
    public const string ChromaTolerance = "_DChromaT";

    public const string LumaDistance = "_DLuma";
    public const string LumaTolerance = "_DLumaT";

    /// <summary>Chroma-key surfaces: the colour keyed out.</summary>
    public const string KeyColor = "_KeyColor";

    /// <summary>
    /// Video surfaces: 1 when each frame holds its colour in the left half and its alpha as grey
    /// in the right half (an mp4 has no alpha channel); the surface shows the colour with that alpha.
    /// </summary>
    public const string SideBySideAlpha = "_SideBySideAlpha";
}
