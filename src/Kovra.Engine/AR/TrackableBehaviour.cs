namespace Kovra.Engine.AR;

/// <summary>
/// The tracker's part of a page object: which page target it stands for, the page's current
/// status, and the handlers to tell when that status changes. The tracker service moves the
/// object's transform to follow the page while it is found.
/// </summary>
public sealed class TrackableBehaviour : Component
{
    private readonly List<ITrackableEventHandler> _handlers = new();

    /// <summary>Name of the page target (the page image's name in the marker database).</summary>
    public string TrackableName { get; internal set; } = "";

    public TrackableStatus CurrentStatus { get; private set; } = TrackableStatus.NoPose;

    /// <summary>The data set the target belongs to.</summary>
    public DataSet? DataSet { get; internal set; }

    /// <summary>Printed page size in metres (width, height).</summary>
    public System.Numerics.Vector2 Size { get; internal set; }

    internal override bool HasUpdate => false;

    /// <summary>Adds a handler; one already registered is not added twice.</summary>
    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) => _handlers.Remove(handler);

    /// <summary>
    /// Records the new status and tells every handler, in registration order. A handler that
    /// throws is logged and does not keep the others from hearing of the change.
    /// </summary>
    internal void ChangeStatus(TrackableStatus newStatus)
    {
        var previous = CurrentStatus;
        if (previous == newStatus) return;
        CurrentStatus = newStatus;
        foreach (var h in _handlers.ToArray())
        {
            if (h is Component c && c.IsDestroyed) continue;
            try { h.OnTrackableStateChanged(previous, newStatus); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
