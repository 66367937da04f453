namespace Kovra.Engine.Desktop.Rendering;

/// <summary>
/// What a shader name asks for. Content names its shaders by family ("Standard",
/// "Unlit/Texture", "Transparent/VertexLit with Z", "Kovra/ChromaKey"), so the name is read by
/// its words: "ChromaKey" keys a colour out, "Unlit" skips the light, "Transparent", "Fade" and
/// "VideoAlpha" blend by alpha; anything else is the lit opaque surface.
/// </summary>
internal readonly record struct SurfaceStyle(SurfaceKind Kind, bool Blended)
{
    public static SurfaceStyle Of(string? shaderName)
    {
        var name = shaderName ?? "";
        bool Has(string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
        // The key's soft edge is partial alpha, so keyed surfaces are blended too.
        if (Has("ChromaKey") || Has("Chroma Key") || Has("Chroma_Key")) return new(SurfaceKind.ChromaKey, true);
        if (Has("VideoAlpha")) return new(SurfaceKind.VideoAlpha, true);
        bool blended = Has("Transparent") || Has("Fade");
        return new(Has("Unlit") ? SurfaceKind.Unlit : SurfaceKind.Lit, blended);
    }
}
