using System.Collections;
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.AR;

namespace ArLib;

/// <summary>
/// Loads a marker database into the image tracker from an absolute path at run time and equips
/// the tracker's new page objects: each gets the page's state handler, the component that
/// switches off the target's own preview, and a content loader. Destroys loaded databases with
/// their page objects on request. The app's screen component derives from it.
/// </summary>
public class DynamicMarker : Component
{
    /// <summary>Scale of the augmentation copy placed on a page object.</summary>
    private const float AugmentationScale = 0.005f;

    /// <summary>A database file relative to the data directory (used only by the base start-up).</summary>
    public string dataSetNamed = "";
    /// <summary>When set, a copy of it is placed on every new page object.</summary>
    public GameObject? augmentationObject;
    /// <summary>Absolute path of the database's ".xml" file.</summary>
    public string dataPathName = "";

    protected override void Start() => StartUp();

    /// <summary>The start-up operation; the app's component replaces it.</summary>
    protected virtual void StartUp() => dataPathName = Application.persistentDataPath + "/" + dataSetNamed;

    /// <summary>Loads <see cref="dataPathName"/> and sets up every page object at once; a tracker-started callback.</summary>
    public void LoadDataSet<TLoader, TLoader3DMS, THandler>()
        where TLoader : Component, new() where TLoader3DMS : Component, new() where THandler : Component, new()
    {
        if (LoadAndActivate() is not { } tracker) return;
        foreach (var page in tracker.GetTrackableBehaviours()) SetUpPage<TLoader, TLoader3DMS, THandler>(page);
    }

    /// <summary>
    /// Loads the database at <see cref="dataPathName"/>, activates it and restarts the tracker;
    /// the tracker, or null when there is none or the load failed (<see cref="ErrorLoadDataSet"/> has run).
    /// </summary>
    protected ImageTracker? LoadAndActivate()
    {
        if (NewDataSet() is not (var tracker, var dataSet)) return null;
        if (!dataSet.Load(dataPathName))
        {
            Fail(tracker, dataSet);
            return null;
        }
        Activate(tracker, dataSet);
        return tracker;
    }

    /// <summary>A new data set of the tracker for <see cref="dataPathName"/>; null when there is no tracker or no path (<see cref="ErrorLoadDataSet"/> has run).</summary>
    private (ImageTracker Tracker, DataSet DataSet)? NewDataSet()
    {
        var tracker = TrackerManager.Instance;
        if (tracker is null)
        {
            Debug.LogWarning("DynamicMarker: there is no image tracker");
            ErrorLoadDataSet();
            return null;
        }
        var dataSet = tracker.CreateDataSet();
        if (dataPathName.Length == 0)
        {
            Fail(tracker, dataSet);
            return null;
        }
        return (tracker, dataSet);
    }

    private void Fail(ImageTracker tracker, DataSet dataSet)
    {
        tracker.DestroyDataSet(dataSet);
        ErrorLoadDataSet();
    }

    private void Activate(ImageTracker tracker, DataSet dataSet)
    {
        tracker.Stop();
        if (!tracker.ActivateDataSet(dataSet)) Debug.LogError("<color=yellow>Failed to Activate DataSet: " + dataPathName + "</color>");
        if (!tracker.Start()) Debug.LogError("<color=yellow>Tracker Failed to Start.</color>");
    }

    /// <summary>
    /// As <see cref="LoadAndActivate"/>, with the database read and indexed on a worker thread while the frames go
    /// on; then <paramref name="activated"/> runs with the tracker. A screen that goes meanwhile leaves no data set behind.
    /// </summary>
    protected IEnumerator LoadAndActivateInBackground(Action<ImageTracker> activated)
    {
        if (NewDataSet() is not (var tracker, var dataSet)) yield break;
        _loading = dataSet;
        dataSet.BeginLoad(dataPathName);
        while (dataSet.IsLoading) yield return null;
        _loading = null;
        if (!dataSet.Loaded)
        {
            Fail(tracker, dataSet);
            yield break;
        }
        Activate(tracker, dataSet);
        activated(tracker);
    }

    /// <summary>A data set being loaded in the background, until it has arrived.</summary>
    private DataSet? _loading;

    protected override void OnDestroy()
    {
        if (_loading is { } dataSet)
        {
            // Its pages arrive into a destroyed set and are let go.
            TrackerManager.Instance?.DestroyDataSet(dataSet);
            _loading = null;
        }
    }

    /// <summary>
    /// Equips one page object, only when it still bears the engine's default name (an object set
    /// up earlier keeps its target name and is skipped); true when it was set up.
    /// </summary>
    protected bool SetUpPage<TLoader, TLoader3DMS, THandler>(TrackableBehaviour page)
        where TLoader : Component, new() where TLoader3DMS : Component, new() where THandler : Component, new()
    {
        if (!page || page.name != GameObject.DefaultName) return false;
        var target = page.TrackableName;
        bool is3DMS = target.Contains("3DMS", StringComparison.Ordinal);
        var go = page.gameObject;
        go.name = target;
        go.AddComponent<THandler>();
        go.AddComponent<TurnOffBehaviour>();
        if (is3DMS) go.AddComponent<TLoader3DMS>();
        else go.AddComponent<TLoader>();
        if (augmentationObject)
        {
            var copy = Instantiate(augmentationObject!, go.transform);
            copy.transform.localPosition = Vector3.Zero;
            copy.transform.localRotation = Quaternion.Identity;
            copy.transform.localScale = new Vector3(AugmentationScale, AugmentationScale, AugmentationScale);
            copy.SetActive(true);
        }
        else
        {
            Debug.LogWarning("<color=yellow>Warning: No augmentation object specified for: " + target + "</color>");
        }
        return true;
    }

    /// <summary>Unloads every active database and destroys its page objects; the tracker stays stopped.</summary>
    public void DestroyDataSets()
    {
        var tracker = TrackerManager.Instance;
        if (tracker is null) return;
        var active = tracker.GetActiveDataSets().ToArray();
        tracker.Stop();
        foreach (var dataSet in active)
        {
            foreach (var page in tracker.GetTrackableBehaviours().ToArray())
                if (dataSet.Contains(page.TrackableName)) tracker.DestroyTrackableBehavioursForTrackable(page.TrackableName, true);
            tracker.DeactivateDataSet(dataSet);
            tracker.DestroyDataSet(dataSet);
        }
    }

    public virtual void ErrorLoadDataSet() => Debug.LogError("<color=yellow>Failed to load dataset: '" + dataPathName + "'</color>");
}
