namespace Kovra.Engine.Rendering;

/// <summary>
/// One opened video, read frame after frame. Used from one worker thread at a time; the
/// player never calls it from the main thread.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    VideoInfo Info { get; }

    /// <summary>
    /// Decodes the next frame into <paramref name="rgba"/> (width × height × 4 bytes, rows from
    /// the top, alpha 255). False at the end of the video.
    /// </summary>
    bool Read(byte[] rgba);

    /// <summary>Passes over the next frame without converting it; false at the end.</summary>
    bool Skip();

    /// <summary>The next <see cref="Read"/> gives frame <paramref name="frame"/> (0 is the first).</summary>
    void Seek(long frame);
}
