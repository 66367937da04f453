/*
 * Plays a recording as a camera: Open decides from what the path is, a folder or a file, whether
 * Read takes images by index or frames from a video capture. A non-null _video is what marks video
 * mode afterwards. Open must succeed before Read gives anything, and it also restarts the pacer
 * that Read waits on before fetching each frame.
 */
using System.Diagnostics;
using OpenCvSharp;

namespace Kovra.Tracking.Cameras;

/// <summary>
/// Frames from a video file or from the images of a folder (name order), played at
/// <see cref="FramesPerSecond"/> and looped, so a recorded session can stand in for a camera.
/// </summary>
public sealed class FileCameraSource : ICameraSource
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp"];
    private readonly string _path;
    private VideoCapture? _video;
    private string[] _images = [];
    private int _next;
    private readonly FramePacer _pacer = new();

    public FileCameraSource(string path, bool loop = true)
    {
        _path = path;
        Loop = loop;
    }

    public string Description => "file:" + _path;
    public bool Loop { get; }
    public double FramesPerSecond { get; set; } = 30;
    public bool IsOpen { get; private set; }
    public string? LastError { get; private set; }
    public FocusMode FocusMode { get; private set; }

    public bool Open()
    {
        if (IsOpen) return true;
        if (Directory.Exists(_path))
        {
            _images = Directory.EnumerateFiles(_path)
                .Where(f => ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray();
            // IsOpen stays false here, so a later Open lists the folder again.
            if (_images.Length == 0) { LastError = $"No images in '{_path}'."; return false; }
        }
        else if (File.Exists(_path))
        {
            var video = new VideoCapture(_path);
            if (!video.IsOpened()) { video.Dispose(); LastError = $"Cannot open video '{_path}'."; return false; }
            double fps = video.Get(VideoCaptureProperties.Fps);
            // A plausible rate from the file replaces whatever was set before Open: 25 is taken,
            // while 0 or 1000 leaves the current value, which the pacer divides by.
            if (fps is > 1 and < 240) FramesPerSecond = fps;
            _video = video;
        }
        else
        {
            LastError = $"Camera file not found: '{_path}'.";
            return false;
        }
        IsOpen = true;
        // Frame times count from here: at 30 fps the first Read does not wait and the second is
        // due 33 ms after this call.
        _pacer.Restart();
        return true;
    }

    public bool Read(Mat frame)
    {
        if (!IsOpen) return false;
        // Keep the file's own pace rather than racing through it.
        _pacer.WaitForNextFrame(FramesPerSecond);
        if (_video != null)
        {
            if (_video.Read(frame) && !frame.Empty()) return true;
            if (!Loop) return false;
            // Rewinds once only, so a video that yields nothing even from its start returns false
            // instead of looping forever.
            _video.Set(VideoCaptureProperties.PosFrames, 0);
            return _video.Read(frame) && !frame.Empty();
        }
        if (_next >= _images.Length)
        {
            if (!Loop) return false;
            _next = 0;
        }
        // The index moves on before the image is checked, so an unreadable image costs one false
        // Read and the next call tries the following file.
        using var img = Cv2.ImRead(_images[_next++], ImreadModes.Color);
        if (img.Empty()) return false;
        img.CopyTo(frame);
        return true;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        FocusMode = mode;
        return true;
    }

    public void Dispose()
    {
        _video?.Dispose();
        _video = null;
        IsOpen = false;
    }
}
