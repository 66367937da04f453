using System.Diagnostics;
using Kovra.Engine.Services;

namespace Kovra.Engine.Hosting;

/// <summary>
/// Runs a world without a window. Each <see cref="Step"/> is one frame of a fixed length on the
/// world's own clock; web requests and other background work run on real threads, so the
/// waiting helpers also let real time pass.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public HeadlessHost(EngineServices services, int width = 540, int height = 960)
    {
        Runtime = new EngineRuntime(services);
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Length of one frame on the world's clock.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public void Step() => Step(FrameSeconds);

    public void Step(float deltaSeconds)
    {
        Runtime.MakeCurrent();
        Runtime.Frame(deltaSeconds, _wall.Elapsed.TotalSeconds);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames for a span of world time.</summary>
    public void RunFor(float worldSeconds)
    {
        int frames = (int)Math.Ceiling(worldSeconds / FrameSeconds);
        RunFrames(frames);
    }

    /// <summary>
    /// Steps frames until the condition holds; false after <paramref name="timeoutSeconds"/> of
    /// real time. Sleeps a little between frames so background work can move.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10, int sleepMs = 1)
    {
        var until = _wall.Elapsed.TotalSeconds + timeoutSeconds;
        while (_wall.Elapsed.TotalSeconds < until)
        {
            if (condition()) return true;
            Step();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
            if (Runtime.QuitRequested) return condition();
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
