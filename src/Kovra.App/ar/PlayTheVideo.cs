using Kovra.Engine;

namespace Kovra.App.Ar;

/// <summary>
/// The video surface of a chroma-key effect. <see cref="isUnload"/> is set when its page is lost
/// while the video is open full screen, so the surface outlives the page until the view closes.
/// </summary>
public sealed class PlayTheVideo : Component
{
    public ArLib.MiniGameLoader? miniGame;
    public bool isUnload;
}
