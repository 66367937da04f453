using Kovra.Tracking;
using Kovra.Tracking.Cameras;
using OpenCvSharp;

namespace Kovra.Content.Tests.Support;

/// <summary>A camera that keeps showing the last picture it was given, like a page held still in front of a webcam.</summary>
internal sealed class HeldCamera : ICameraSource
{
    private readonly object _gate = new();
    private Mat? _current;

    public string Description => "held picture";
    public bool IsOpen { get; private set; }
    public string? LastError => null;
    public FocusMode FocusMode { get; private set; }

    /// <summary>Shows this picture from now on; the camera owns it.</summary>
    public void Show(Mat picture)
    {
        lock (_gate)
        {
            _current?.Dispose();
            _current = picture;
        }
    }

    public bool Open() => IsOpen = true;

    public bool Read(Mat frame)
    {
        Thread.Sleep(15);
        lock (_gate)
        {
            if (_current is null) return false;
            _current.CopyTo(frame);
            return true;
        }
    }

    public bool SetFocusMode(FocusMode mode)
    {
        FocusMode = mode;
        return true;
    }

    public void Dispose()
    {
        IsOpen = false;
        lock (_gate) _current?.Dispose();
    }
}
