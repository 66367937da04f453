namespace Kovra.Engine.Desktop.Rendering;

/// <summary>How a material's surface is shaded.</summary>
internal enum SurfaceKind
{
    /// <summary>Base colour times picture, lit by one directional light and an ambient term.</summary>
    Lit,

    /// <summary>Base colour times picture as it is.</summary>
    Unlit,

    /// <summary>Unlit, with pixels near a key colour made see-through.</summary>
    ChromaKey,

    /// <summary>Unlit video with transparency: its own alpha, or colour and alpha side by side in one frame.</summary>
    VideoAlpha,
}
