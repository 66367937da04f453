namespace Kovra.Tracking;

/// <summary>A target's status changed; delivered in the order the frames saw it.</summary>
public readonly record struct TargetStateChange(ImageTarget Target, TrackingStatus Previous, TrackingStatus Current, long FrameNumber);
