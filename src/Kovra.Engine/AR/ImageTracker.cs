using Kovra.Engine.Media;

namespace Kovra.Engine.AR;

/// <summary>
/// The image tracker as the app sees it (<see cref="TrackerManager.Instance"/>): data sets, start
/// and stop, page objects and the started and pause callbacks, over whatever tracker the host set.
/// </summary>
public sealed class ImageTracker
{
    private readonly ITrackerService _service;

    public ImageTracker(ITrackerService service) => _service = service ?? throw new ArgumentNullException(nameof(service));

    public bool IsActive => _service.IsActive;
    public bool Start() => _service.Start();
    public void Stop() => _service.Stop();
    public DataSet CreateDataSet() => _service.CreateDataSet();
    public bool ActivateDataSet(DataSet dataSet) => _service.ActivateDataSet(dataSet);
    public bool DeactivateDataSet(DataSet dataSet) => _service.DeactivateDataSet(dataSet);
    public IReadOnlyList<DataSet> GetActiveDataSets() => _service.GetActiveDataSets();
    public bool DestroyDataSet(DataSet dataSet) => _service.DestroyDataSet(dataSet);

    /// <summary>Live page objects' behaviours in a stable order (data sets in activation order, targets in database order).</summary>
    public IReadOnlyList<TrackableBehaviour> GetTrackableBehaviours() => _service.GetTrackableBehaviours();

    public void DestroyTrackableBehavioursForTrackable(string trackableName, bool destroyGameObjects = true) =>
        _service.DestroyTrackableBehavioursForTrackable(trackableName, destroyGameObjects);

    public void RegisterTrackerStartedCallback(Action callback) => _service.RegisterTrackerStartedCallback(callback);
    public void UnregisterTrackerStartedCallback(Action callback) => _service.UnregisterTrackerStartedCallback(callback);
    public void RegisterOnPauseCallback(Action<bool> callback) => _service.RegisterOnPauseCallback(callback);
    public void UnregisterOnPauseCallback(Action<bool> callback) => _service.UnregisterOnPauseCallback(callback);
    public bool SetFocusMode(FocusMode mode) => _service.SetFocusMode(mode);
    public FocusMode FocusMode => _service.FocusMode;
    public Texture2D? CameraBackground => _service.CameraBackground;
    /// <summary>Vertical field of view (degrees) the AR camera draws with, matching the tracker's camera model and the picture's shape.</summary>
    public float CameraVerticalFieldOfView => _service.CameraVerticalFieldOfView;
}
