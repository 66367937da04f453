using Kovra.Engine.Media;

namespace Kovra.Engine.AR;

/// <summary>
/// The image tracker as the host provides it. Every member is called on the main thread; the
/// host delivers status changes and page poses there too, once a frame before Update.
/// </summary>
public interface ITrackerService
{
    bool IsActive { get; }

    /// <summary>Opens the camera and starts tracking; false when it cannot start.</summary>
    bool Start();

    /// <summary>Stops tracking; every found page becomes lost.</summary>
    void Stop();

    DataSet CreateDataSet();

    /// <summary>Makes a loaded data set's pages recognisable and gives each page target its page object.</summary>
    bool ActivateDataSet(DataSet dataSet);

    bool DeactivateDataSet(DataSet dataSet);

    /// <summary>Active data sets in activation order.</summary>
    IReadOnlyList<DataSet> GetActiveDataSets();

    /// <summary>Forgets a data set (deactivating it first); its page objects are left to the caller.</summary>
    bool DestroyDataSet(DataSet dataSet);

    /// <summary>Page objects' behaviours: data sets in activation order, targets in database order.</summary>
    IReadOnlyList<TrackableBehaviour> GetTrackableBehaviours();

    /// <summary>Removes the behaviours of the named target, and their objects when <paramref name="destroyGameObjects"/> is set.</summary>
    void DestroyTrackableBehavioursForTrackable(string trackableName, bool destroyGameObjects);

    /// <summary>Runs once after the tracker has started, also when registered while it already runs.</summary>
    void RegisterTrackerStartedCallback(Action callback);

    void UnregisterTrackerStartedCallback(Action callback);

    /// <summary>Called with true when tracking pauses and false when it resumes.</summary>
    void RegisterOnPauseCallback(Action<bool> callback);

    void UnregisterOnPauseCallback(Action<bool> callback);

    bool SetFocusMode(FocusMode mode);

    FocusMode FocusMode { get; }

    /// <summary>
    /// The latest camera picture, for the AR screen's background; null before the first one. It is the
    /// picture the page poses of the same frame were found in, so an effect drawn over it stands on its page.
    /// </summary>
    Texture2D? CameraBackground { get; }

    /// <summary>
    /// Vertical field of view, in degrees, of the camera model the page poses are solved with, for the
    /// picture's own shape (a 16:9 webcam's is narrower than a 4:3 one's): the AR camera draws with it so
    /// an effect lands on its page.
    /// </summary>
    float CameraVerticalFieldOfView => 46.83f;
}
