using Kovra.Tracking.Database;
using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

/// <summary>The enlarged look's closer look at the far pages it voted for (<see cref="ZoomedLook"/>).</summary>
internal sealed partial class Recognizer
{
    /// <summary>Pages of the enlarged look looked at again zoomed in when it confirms none, best votes first; 0 for none.</summary>
    public int ZoomCandidates { get; init; } = 3;
    /// <summary>The zoomed look's crop (frame pixels) and enlargement (see <see cref="ZoomedLook.CropSide"/>).</summary>
    public int ZoomCropSide { get; init; } = 240;
    public float Zoom { get; init; } = 2.5f;
    public int ZoomFeatures { get; init; } = 800;
    public int ZoomLevels { get; init; } = 5;
    public int ZoomFastThreshold { get; init; } = 10;
    /// <summary>The zoomed look's ratio test and RANSAC threshold (pixels of the zoomed crop).</summary>
    public float ZoomPageRatio { get; init; } = 0.9f;
    public double ZoomReprojection { get; init; } = 8;

    private ZoomedLook? _zoom;
    /// <summary>Where the enlarged look's pages matched whole lie, in the order they were matched.</summary>
    private readonly List<ZoomedLook.Place> _zoomPlaces = [];

    /// <summary>Inliers of a failed homography that place the page for a zoomed look by themselves.</summary>
    public int ZoomFromInliers { get; init; } = 5;
    /// <summary>Agreeing matches that must put the page at one place for a zoomed look without such inliers; 0 for none.</summary>
    public int ZoomClusterVotes { get; init; } = 8;

    /// <summary>
    /// Where a page matched whole in the enlarged look lies: a far page's few true matches are most often
    /// the homography's inliers, bunched on its busiest part, while the rest of its agreeing matches lie on
    /// the clutter around it; with too few inliers, where most agreeing matches put the page.
    /// </summary>
    private void NoteZoomPlace(TargetData target, int t, List<int> agreeing, KeyPoint[] kps, Mat mask, int inliers)
    {
        if (_zoomPlaces.Count >= ZoomCandidates) return;
        ZoomedLook.Place? place = null;
        if (inliers >= ZoomFromInliers)
        {
            var kept = new List<int>(inliers);
            for (int i = 0; i < agreeing.Count; i++) if (mask.At<byte>(i) != 0) kept.Add(agreeing[i]);
            place = ZoomedLook.PlaceOfInliers(t, kept, kps);
        }
        if (ZoomClusterVotes > 0) place ??= ZoomedLook.PlaceOf(target, t, agreeing, kps, kps.Length, _feature, ClusterRadius, ZoomClusterVotes);
        if (place is { } p) _zoomPlaces.Add(p);
    }

    /// <summary>Proposals from zooming in on the places of the enlarged look's last frame.</summary>
    private List<Detection> RecognizeZoomed(Mat frameGrey)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _zoom ??= new ZoomedLook
        {
            CropSide = ZoomCropSide, Zoom = Zoom, Features = ZoomFeatures, Levels = ZoomLevels, FastThreshold = ZoomFastThreshold,
            MaxDistance = MaxDistance, PageRatio = ZoomPageRatio, Reprojection = ZoomReprojection, MinVotes = MinVotes, MinInliers = MinInliers,
        };
        var found = new List<Detection>();
        foreach (var place in _zoomPlaces)
        {
            var d = _zoom.Look(frameGrey, _targets[place.Target], place,
                Trace == null ? null : (votes, agreeing, inliers) => Trace(ZoomedLookId, place.Target, votes, agreeing, inliers));
            if (d != null) found.Add(d);
        }
        Times?.Add(StageTimes.Zoomed, t0);
        return found;
    }

    private const int ZoomedLookId = 4;
}
