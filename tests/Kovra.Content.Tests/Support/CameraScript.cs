/*
 * Plays a given list of frames to a tracker, one for each Read, and returns false once they are
 * used up. Delivered lets another thread follow the progress, hence the volatile access to _next.
 * The frames stay the caller's to dispose.
 */
using Kovra.Tracking;
using Kovra.Tracking.Cameras;
using OpenCvSharp;

namespace Kovra.Content.Tests.Support;

/// <summary>A camera that plays a fixed list of frames once, then reports no more pictures.</summary>
internal sealed class CameraScript(IReadOnlyList<Mat> frames) : ICameraSource
{
    private int _next;
    public string Description => "scripted frames";
    public bool IsOpen { get; private set; }
    public string? LastError => null;
    public FocusMode FocusMode { get; private set; }
    public int Delivered => Volatile.Read(ref _next);

    public bool Open() => IsOpen = true;

    public bool Read(Mat frame)
    {
        Thread.Sleep(15);
        int i = Volatile.Read(ref _next);
        if (i >= frames.Count) return false;
        frames[i].CopyTo(frame);
        // Advanced only after the copy, so Delivered does not count a frame that is still being
        // written.
        Volatile.Write(ref _next, i + 1);
        return true;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        FocusMode = mode;
        return true;
    }

    public void Dispose() => IsOpen = false;
}
