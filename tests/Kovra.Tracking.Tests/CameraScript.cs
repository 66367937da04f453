using Kovra.Tracking.Cameras;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>
/// A camera that plays a fixed list of frames once, then reports no more pictures. A stepped
/// script holds each frame after the first until <see cref="Step"/>: the test lets the next one
/// through once the tracker has processed the last, so no frame is skipped on a slow machine.
/// </summary>
internal sealed class CameraScript(IReadOnlyList<Mat> frames, bool stepped = false) : ICameraSource
{
    private readonly SemaphoreSlim _steps = new(0);
    private int _next;

    public void Step(int count = 1) => _steps.Release(count);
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
        if (stepped && i > 0 && !_steps.Wait(1000)) return false;
        frames[i].CopyTo(frame);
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
