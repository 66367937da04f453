using System.Diagnostics;

namespace Kovra.Tracking.Cameras;

/// <summary>Keeps a made-up camera at its frame rate: each frame waits until its time has come.</summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _clock = new();
    private long _frames;

    public void Restart()
    {
        _frames = 0;
        _clock.Restart();
    }

    /// <summary>Sleeps until the next frame is due (at most a second), then counts it.</summary>
    public void WaitForNextFrame(double framesPerSecond)
    {
        long due = (long)(_frames * 1000 / framesPerSecond);
        long wait = due - _clock.ElapsedMilliseconds;
        if (wait > 0) Thread.Sleep((int)Math.Min(wait, 1000));
        _frames++;
    }
}
