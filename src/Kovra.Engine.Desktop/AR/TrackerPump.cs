namespace Kovra.Engine.Desktop.AR;

/// <summary>
/// Keeps the tracker's results flowing into the world: after each frame it asks the world to
/// run <see cref="TrackerAdapter.Pump"/> first thing in the next one, so page handlers hear of
/// changes on the main thread before any Update runs. Lives on a persistent object.
/// </summary>
internal sealed class TrackerPump : Component
{
    public TrackerAdapter? Adapter;

    internal override bool HasUpdate => true;

    protected internal override void LateUpdate()
    {
        if (Adapter is { } adapter) gameObject.Runtime.Post(adapter.Pump);
    }
}
