using System.Numerics;
using Kovra.Engine.AR;
using Kovra.Engine.Media;
using Tracking = Kovra.Tracking;

namespace Kovra.Engine.Desktop.AR;

/// <summary>
/// The engine's tracker service over Kovra.Tracking's image tracker. Once a frame, before
/// Update (<see cref="Pump"/>), it takes the tracker's results: status changes go in order to
/// the page objects' handlers, found pages' objects move to follow their poses, and the latest
/// camera picture becomes <see cref="CameraBackground"/>. Main thread only.
/// </summary>
public sealed class TrackerAdapter : ITrackerService, IDisposable
{
    private readonly EngineRuntime _world;
    private readonly List<TrackerDataSet> _dataSets = new();
    private readonly Dictionary<Tracking.ImageTarget, TrackableBehaviour> _pages = new();
    private readonly List<(TrackerDataSet Set, Tracking.ImageTarget Target)> _order = new();
    /// <summary>What <see cref="_order"/> holds, to ask in one step (a thousand-page book would ask a million).</summary>
    private readonly HashSet<(TrackerDataSet Set, Tracking.ImageTarget Target)> _ordered = new();
    private GameObject? _pumpObject;
    private Texture2D? _background;
    private long _pictureFrame = -1;
    private int _pumpedFrame = -1;

    private TrackerAdapter(EngineRuntime world, Tracking.ImageTracker tracker)
    {
        _world = world;
        Tracker = tracker;
    }

    /// <summary>
    /// Gives <paramref name="world"/> this tracker (<see cref="TrackerManager.Instance"/>) and the
    /// persistent pump that feeds it every frame. Call on the world's thread while it is current.
    /// </summary>
    public static TrackerAdapter Install(EngineRuntime world, Tracking.ImageTracker tracker)
    {
        world.MakeCurrent();
        var adapter = new TrackerAdapter(world, tracker);
        var go = new GameObject("TrackerPump");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<TrackerPump>().Adapter = adapter;
        if (tracker.Camera is Tracking.Cameras.DeskSimulator sim) go.AddComponent<DeskSimulatorControls>().Simulator = sim;
        adapter._pumpObject = go;
        world.Post(adapter.Pump);
        TrackerManager.Set(world, adapter);
        return adapter;
    }

    public Tracking.ImageTracker Tracker { get; }

    public bool IsActive => Tracker.IsActive;

    public FocusMode FocusMode => (FocusMode)(int)Tracker.Camera.FocusMode;

    public Texture2D? CameraBackground => _background;

    /// <summary>The tracker's horizontal field of view turned vertical for the latest picture's shape (4:3 until the first picture).</summary>
    public float CameraVerticalFieldOfView
    {
        get
        {
            double aspect = _background is { } b && b.width > 0 ? b.height / (double)b.width : 0.75;
            double half = Tracker.Options.FieldOfViewDegrees * Math.PI / 360;
            return (float)(2 * Math.Atan(Math.Tan(half) * aspect) * 180 / Math.PI);
        }
    }

    public bool Start()
    {
        bool ok = Tracker.Start();
        if (!ok) Debug.LogWarning("Tracker: the camera did not start: " + Tracker.LastError);
        return ok;
    }

    public void Stop() => Tracker.Stop();

    public DataSet CreateDataSet()
    {
        var ds = new TrackerDataSet(Tracker.CreateDataSet());
        _dataSets.Add(ds);
        return ds;
    }

    public bool ActivateDataSet(DataSet dataSet)
    {
        if (dataSet is not TrackerDataSet ds || !_dataSets.Contains(ds)) return false;
        if (ds.Inner.IsActive) return true;
        // Coming back to a screen loads its book again while the earlier copy is still active;
        // when every page object of that copy is gone with its screen, it would only hide the new one.
        foreach (var old in _dataSets.ToArray())
        {
            if (old == ds || !old.Inner.IsActive || old.Path != ds.Path) continue;
            if (_order.Where(o => o.Set == old).All(o => !_pages.TryGetValue(o.Target, out var b) || !b))
                DeactivateDataSet(old);
        }
        if (!Tracker.ActivateDataSet(ds.Inner)) return false;
        foreach (var target in ds.Inner.Targets)
        {
            if (_pages.TryGetValue(target, out var existing) && existing) continue;
            // A new page object bears the engine's default name until the app's set-up renames it.
            var go = new GameObject();
            var behaviour = go.AddComponent<TrackableBehaviour>();
            behaviour.TrackableName = target.Name;
            behaviour.DataSet = ds;
            behaviour.Size = new Vector2(target.Width, target.Height);
            _pages[target] = behaviour;
            if (_ordered.Add((ds, target))) _order.Add((ds, target));
        }
        return true;
    }

    public bool DeactivateDataSet(DataSet dataSet)
    {
        if (dataSet is not TrackerDataSet ds || !Tracker.DeactivateDataSet(ds.Inner)) return false;
        // The tracker reports the set's found pages lost at the next drain.
        return true;
    }

    public IReadOnlyList<DataSet> GetActiveDataSets() =>
        Tracker.ActiveDataSets.Select(inner => (DataSet?)_dataSets.FirstOrDefault(d => d.Inner == inner)).OfType<DataSet>().ToArray();

    public bool DestroyDataSet(DataSet dataSet)
    {
        if (dataSet is not TrackerDataSet ds || !_dataSets.Contains(ds)) return false;
        var targets = ds.Inner.Targets.ToArray();
        if (!Tracker.DestroyDataSet(ds.Inner)) return false;
        _dataSets.Remove(ds);
        foreach (var t in targets)
        {
            if (_pages.Remove(t, out var b) && b) b.ChangeStatus(TrackableStatus.NoPose);
        }
        _order.RemoveAll(o => o.Set == ds);
        _ordered.RemoveWhere(o => o.Set == ds);
        return true;
    }

    public IReadOnlyList<TrackableBehaviour> GetTrackableBehaviours()
    {
        var list = new List<TrackableBehaviour>(_order.Count);
        foreach (var (_, target) in _order)
            if (_pages.TryGetValue(target, out var b) && b) list.Add(b);
        return list;
    }

    public void DestroyTrackableBehavioursForTrackable(string trackableName, bool destroyGameObjects)
    {
        foreach (var (target, b) in _pages.Where(p => p.Key.Name == trackableName).ToArray())
        {
            _pages.Remove(target);
            if (!b) continue;
            if (destroyGameObjects) EngineObject.Destroy(b.gameObject);
            else EngineObject.Destroy(b);
        }
    }

    public void RegisterTrackerStartedCallback(Action callback) => Tracker.RegisterTrackerStarted(callback);
    public void UnregisterTrackerStartedCallback(Action callback) => Tracker.UnregisterTrackerStarted(callback);
    public void RegisterOnPauseCallback(Action<bool> callback) => Tracker.RegisterPausedCallback(callback);
    public void UnregisterOnPauseCallback(Action<bool> callback) => Tracker.UnregisterPausedCallback(callback);

    public bool SetFocusMode(FocusMode mode) => Tracker.SetFocusMode((Tracking.FocusMode)(int)mode);

    /// <summary>
    /// Takes the tracker's results into the world; runs at most once a frame (the pump calls it
    /// before each frame's Update; a host may call it itself at that point instead).
    /// </summary>
    public void Pump()
    {
        if (_world.Time.FrameCount == _pumpedFrame) return;
        _pumpedFrame = _world.Time.FrameCount;
        var update = Tracker.DrainEvents();
        foreach (var change in update.Changes)
            if (_pages.TryGetValue(change.Target, out var b) && b)
                b.ChangeStatus((TrackableStatus)(int)change.Current);
        foreach (var pose in update.Poses)
        {
            if (!_pages.TryGetValue(pose.Target, out var b) || !b) continue;
            if (b.CurrentStatus is TrackableStatus.NoPose or TrackableStatus.Limited) continue;
            var (position, rotation) = ToEngine(pose.Rotation, pose.Translation);
            b.transform.position = position;
            b.transform.rotation = rotation;
        }
        if (update.Picture is { } picture && picture.FrameNumber != _pictureFrame)
        {
            _pictureFrame = picture.FrameNumber;
            if (_background is null || _background.IsDestroyed) _background = new Texture2D(picture.Width, picture.Height) { name = "CameraBackground" };
            // The tracker fills its pictures again after the next drain: the texture keeps a copy, in its own pixels.
            if (_background.width == picture.Width && _background.height == picture.Height && _background.Pixels.Length == picture.Rgba.Length)
            {
                Buffer.BlockCopy(picture.Rgba, 0, _background.Pixels, 0, picture.Rgba.Length);
                _background.Apply();
            }
            else
            {
                _background.SetPixels((byte[])picture.Rgba.Clone(), picture.Width, picture.Height);
            }
        }
        if (Tracker.LastError is { } error && error != _lastError) Debug.LogWarning("Tracker: " + error);
        _lastError = Tracker.LastError;
    }

    private string? _lastError;

    /// <summary>
    /// A page pose from the tracker's camera space (OpenCV: x right, y down, z forward; page
    /// frame x right, y to the top edge, z out of the face) to the engine's (x right, y up, z
    /// forward, the AR camera at the origin looking along +z). The page object lies in its
    /// local x-z plane: x to the page's right edge, z to its top edge, y out of the printed face.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) ToEngine(Quaternion cameraFromPage, Vector3 translation)
    {
        static Vector3 FlipY(Vector3 v) => new(v.X, -v.Y, v.Z);
        var right = FlipY(Vector3.Transform(Vector3.UnitX, cameraFromPage));
        var top = FlipY(Vector3.Transform(Vector3.UnitY, cameraFromPage));
        var face = FlipY(Vector3.Transform(Vector3.UnitZ, cameraFromPage));
        // Rows are the images of the object's local x, y and z axes (row-vector convention).
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            face.X, face.Y, face.Z, 0,
            top.X, top.Y, top.Z, 0,
            0, 0, 0, 1);
        return (FlipY(translation), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
    }

    public void Dispose()
    {
        if (TrackerManager.For(_world) is not null) TrackerManager.Set(_world, null);
        if (_pumpObject) EngineObject.Destroy(_pumpObject);
        Tracker.Dispose();
    }
}
