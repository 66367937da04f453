using Kovra.Engine.Services;

namespace Kovra.Engine.Desktop.Tests.Rendering;

/// <summary>A world without a window, for the camera and ray cast arithmetic; the screen is the default 540x960.</summary>
internal sealed class HeadlessWorld : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovra-3d-tests-" + Guid.NewGuid().ToString("N"));

    public HeadlessWorld()
    {
        Directory.CreateDirectory(_dir);
        Runtime = new EngineRuntime(new EngineServices { DataPath = _dir, LogSink = new RecordingLogSink() });
        Runtime.MakeCurrent();
    }

    public EngineRuntime Runtime { get; }

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
