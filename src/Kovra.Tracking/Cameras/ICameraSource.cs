using OpenCvSharp;

namespace Kovra.Tracking.Cameras;

/// <summary>
/// Where camera frames come from. <see cref="Read"/> is called on the tracker's capture thread
/// and blocks until the next frame at the source's own pace; the other members are called on
/// the engine's main thread.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>Human-readable name for logs ("webcam 0", "file:/path", "desk simulator").</summary>
    string Description { get; }

    /// <summary>Opens the source; false (with <see cref="LastError"/>) when it cannot give frames.</summary>
    bool Open();

    bool IsOpen { get; }

    string? LastError { get; }

    /// <summary>Next BGR frame into <paramref name="frame"/>; false when none could be read.</summary>
    bool Read(Mat frame);

    /// <summary>The focus mode last asked for.</summary>
    FocusMode FocusMode { get; }

    /// <summary>Asks for a focus mode; the mode is recorded even where the device cannot focus.</summary>
    bool SetFocusMode(FocusMode mode);
}
