/*
 * Starts a headless engine on a temporary data folder of its own and makes its runtime the current
 * one. A test creates a World first, then hands each asynchronous operation to Wait, which runs
 * the host until it is done.
 */
using Kovra.Engine;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;

namespace Kovra.Content.Tests.Support;

/// <summary>A headless engine world on a temporary folder, for loading what the kit wrote.</summary>
public sealed class World : IDisposable
{
    public World()
    {
        Dir = Path.Combine(Path.GetTempPath(), "kovra-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost(new EngineServices { DataPath = Dir, LogSink = Log });
        Runtime.MakeCurrent();
    }

    public string Dir { get; }
    public RecordingLogSink Log { get; } = new();
    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;

    public T Wait<T>(T op) where T : AsyncOperation
    {
        // Finishing is not success: an operation that failed is returned too, so callers check its
        // error.
        Assert.True(Host.RunUntil(() => op.IsDone, 20), "the operation did not finish");
        return op;
    }

    public void Dispose()
    {
        // The host is disposed before the data folder it was given is deleted.
        Host.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
