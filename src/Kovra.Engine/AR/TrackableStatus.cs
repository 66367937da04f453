namespace Kovra.Engine.AR;

/// <summary>Tracking status of one page target; the numbers are part of the contract with the app.</summary>
public enum TrackableStatus
{
    NoPose = 0,
    /// <summary>A pose of poor quality; counts as not found.</summary>
    Limited = 1,
    /// <summary>Found by recognition in this frame.</summary>
    Detected = 2,
    /// <summary>Followed from frame to frame.</summary>
    Tracked = 3,
    /// <summary>Briefly out of view; the last pose is kept.</summary>
    ExtendedTracked = 4,
}
