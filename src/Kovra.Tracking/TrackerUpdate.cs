namespace Kovra.Tracking;

/// <summary>What happened since the previous drain: every status change in order, the latest poses and picture.</summary>
public sealed class TrackerUpdate
{
    public static readonly TrackerUpdate Empty = new([], [], null, 0);

    public TrackerUpdate(IReadOnlyList<TargetStateChange> changes, IReadOnlyList<TargetPose> poses, CameraPicture? picture, long frameNumber)
    {
        Changes = changes;
        Poses = poses;
        Picture = picture;
        FrameNumber = frameNumber;
    }

    public IReadOnlyList<TargetStateChange> Changes { get; }
    /// <summary>Poses of every target that is not <see cref="TrackingStatus.NoPose"/> in the latest processed frame.</summary>
    public IReadOnlyList<TargetPose> Poses { get; }
    /// <summary>Latest camera picture, or null when none has arrived yet.</summary>
    public CameraPicture? Picture { get; }
    /// <summary>Number of the latest processed frame.</summary>
    public long FrameNumber { get; }
}
