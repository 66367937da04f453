using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace ArLib;

/// <summary>
/// The plain page handler for page objects prepared on a screen: what lies under the page shows
/// while the page is found and hides while it is not. A derived handler may add to both.
/// </summary>
public class DefaultTrackableEventHandler : Component, ITrackableEventHandler
{
    protected TrackableBehaviour? mTrackableBehaviour;

    protected override void Start() => StartUp();

    /// <summary>The start-up operation: registers with the page's tracker behaviour.</summary>
    protected virtual void StartUp()
    {
        mTrackableBehaviour = GetComponent<TrackableBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);

    public virtual void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        string target = mTrackableBehaviour?.TrackableName ?? name;
        if (newStatus is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked)
        {
            Debug.Log("Trackable " + target + " found");
            OnTrackingFound();
        }
        else if (previousStatus == TrackableStatus.Tracked && newStatus == TrackableStatus.NoPose)
        {
            Debug.Log("Trackable " + target + " lost");
            OnTrackingLost();
        }
        else
        {
            OnTrackingLost();
        }
    }

    protected virtual void OnTrackingFound() => Show(true);

    protected virtual void OnTrackingLost() => Show(false);

    private void Show(bool on)
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.enabled = on;
        foreach (var c in GetComponentsInChildren<BoxCollider>(true)) c.enabled = on;
        foreach (var c in GetComponentsInChildren<Canvas>(true)) c.enabled = on;
    }
}
