namespace Kovra.Engine.Rendering;

/// <summary>
/// The host's video decoding: opens videos and gives their sound tracks as files a sound
/// stream can play. Called from worker threads; must be safe to call from several at once.
/// </summary>
public interface IVideoBackend
{
    /// <summary>Opens a video file (the player downloads remote videos first); throws <see cref="VideoOpenException"/> with the reason when it cannot.</summary>
    IVideoDecoder Open(string source);

    /// <summary>
    /// The video's sound track as a sound file (made once into a cache, then reused), or null
    /// when the video has none or the host cannot take it out; the host says why in its log.
    /// </summary>
    string? SoundTrack(string source);
}
