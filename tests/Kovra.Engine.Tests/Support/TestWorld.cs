using Kovra.Engine.Hosting;
using Kovra.Engine.Services;

namespace Kovra.Engine.Tests.Support;

/// <summary>A headless world on a fresh temporary data directory, with a recording log.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(HttpSettings? http = null, float frameSeconds = 1f / 60f, int width = 540, int height = 960)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "kovra-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log = new RecordingLogSink();
        Host = new HeadlessHost(new EngineServices { DataPath = DataDir, LogSink = Log, Http = http ?? new HttpSettings() }, width, height)
        {
            FrameSeconds = frameSeconds,
        };
        Runtime.MakeCurrent();
    }

    public string DataDir { get; }
    public RecordingLogSink Log { get; }
    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>What the probes of this world have recorded, in order.</summary>
    public List<string> Journal => Support.Journal.Of(Runtime);

    public void Step() => Host.Step();

    public void Step(float seconds) => Host.Step(seconds);

    public void Frames(int n) => Host.RunFrames(n);

    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10) => Host.RunUntil(condition, timeoutSeconds);

    /// <summary>The journal entries since the last call, and forgets them.</summary>
    public string[] Take()
    {
        var all = Journal.ToArray();
        Journal.Clear();
        return all;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a finishing worker; the temp area is cleaned by the system.
        }
    }
}
