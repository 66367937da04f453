namespace Kovra.Engine.AR;

/// <summary>Told on the main thread whenever the status of its page changes.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus);
}
