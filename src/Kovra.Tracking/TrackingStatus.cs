namespace Kovra.Tracking;

/// <summary>Tracking status of one page target; the numbers are part of the contract.</summary>
public enum TrackingStatus
{
    NoPose = 0,
    /// <summary>Reserved for a pose of poor quality; this tracker does not report it today.</summary>
    Limited = 1,
    /// <summary>Found by recognition in this frame.</summary>
    Detected = 2,
    /// <summary>Followed from frame to frame.</summary>
    Tracked = 3,
    /// <summary>Briefly out of view; the last pose is kept for <see cref="TrackerOptions.ExtendedTrackingSeconds"/>.</summary>
    ExtendedTracked = 4,
}
