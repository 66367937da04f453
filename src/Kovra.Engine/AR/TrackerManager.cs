using System.Runtime.CompilerServices;

namespace Kovra.Engine.AR;

/// <summary>
/// Where the app finds the tracker of the world it runs in. The host sets the tracker when it
/// starts (<see cref="Set"/>); worlds without one (most tests, the hub) get null.
/// </summary>
public static class TrackerManager
{
    private static readonly ConditionalWeakTable<EngineRuntime, ImageTracker> Trackers = new();

    /// <summary>The current world's tracker, or null when its host has none.</summary>
    public static ImageTracker? Instance => EngineRuntime.CurrentOrNull is { } world ? For(world) : null;

    public static ImageTracker? For(EngineRuntime world) => Trackers.TryGetValue(world, out var t) ? t : null;

    /// <summary>Sets (or with null, removes) the tracker of <paramref name="world"/>.</summary>
    public static void Set(EngineRuntime world, ITrackerService? service)
    {
        Trackers.Remove(world);
        if (service != null) Trackers.Add(world, new ImageTracker(service));
    }
}
