namespace Kovra.Engine.Rendering;

/// <summary>A host without video: every video fails to open with that reason.</summary>
public sealed class NoVideoBackend : IVideoBackend
{
    public IVideoDecoder Open(string source) => throw new VideoOpenException("this host has no video decoder");

    public string? SoundTrack(string source) => null;
}
