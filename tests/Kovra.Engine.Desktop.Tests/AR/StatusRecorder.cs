using Kovra.Engine.AR;

namespace Kovra.Engine.Desktop.Tests.AR;

/// <summary>A page handler that writes down each change and the thread it arrived on.</summary>
internal sealed class StatusRecorder : ITrackableEventHandler
{
    public List<(TrackableStatus Previous, TrackableStatus New, int Thread)> Changes { get; } = new();

    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus) =>
        Changes.Add((previousStatus, newStatus, Environment.CurrentManagedThreadId));
}
