/*
 * Runs a headless engine with a tracker over the camera a test supplies. The constructor makes the
 * runtime current before installing the adapter on it; tests then call LoadAndActivate and work
 * through Tracker or Adapter.
 */
using Kovra.Engine.Desktop.AR;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Kovra.Tracking.Cameras;
using Tracking = Kovra.Tracking;

namespace Kovra.Engine.Desktop.Tests.AR;

/// <summary>A headless world with the tracker adapter installed over a given camera.</summary>
internal sealed class ArWorld : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kovra-ar-world-" + Guid.NewGuid().ToString("N"));

    public ArWorld(ICameraSource camera)
    {
        Directory.CreateDirectory(_data);
        Log = new RecordingLogSink();
        Host = new HeadlessHost(new EngineServices { DataPath = _data, LogSink = Log });
        Host.Runtime.MakeCurrent();
        Adapter = TrackerAdapter.Install(Host.Runtime, new Tracking.ImageTracker(camera));
    }

    public HeadlessHost Host { get; }
    public RecordingLogSink Log { get; }
    public TrackerAdapter Adapter { get; }
    public Kovra.Engine.AR.ImageTracker Tracker => Kovra.Engine.AR.TrackerManager.Instance!;
    /// <summary>
    /// Null when the world was given any other kind of camera.
    /// </summary>
    public DeskSimulator? Simulator => Adapter.Tracker.Camera as DeskSimulator;

    /// <summary>A data set of the book loaded and activated, as the AR screen's loader does it.</summary>
    public Kovra.Engine.AR.DataSet LoadAndActivate(string xml)
    {
        var ds = Tracker.CreateDataSet();
        Assert.True(ds.Load(xml), ds.LastError);
        // The tracker is stopped while the data set is activated and started afterwards, so the
        // method can be called on a running tracker too.
        Tracker.Stop();
        Assert.True(Tracker.ActivateDataSet(ds));
        Assert.True(Tracker.Start());
        return ds;
    }

    public void Dispose()
    {
        // Another world may have become current in the meantime, so this one is made current again
        // before its adapter and host are taken down, in that order.
        Host.Runtime.MakeCurrent();
        Adapter.Dispose();
        Host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
