namespace Kovra.Engine.Rendering;

/// <summary>Where a video player puts its picture.</summary>
public enum VideoRenderMode
{
    /// <summary>On the main picture of its object's mesh renderer (that renderer's own material), and on <see cref="VideoPlayer.texture"/>.</summary>
    MaterialOverride,

    /// <summary>Only on <see cref="VideoPlayer.texture"/>; the app shows it where it wants.</summary>
    APIOnly,
}
