using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

internal sealed partial class Recognizer
{
    /// <summary>
    /// Share of the smaller of two confirmed pages' areas in the frame that they may cover together
    /// before they count as one place: pages lying side by side or a little on one another do not.
    /// </summary>
    public const double SamePlaceOverlap = 0.5;

    /// <summary>
    /// The outline search's confirmed pages with at most one page at a place: where two cover much of one
    /// another, the one whose layout is the more like what lies there is kept. A far page of text is grey
    /// bands around a picture, and another page of the same kind laid over it in another turn can have as
    /// many patches agree; the page really there looks the more like itself.
    /// </summary>
    private List<Detection> OnePagePerPlace(Mat frameGrey, List<Detection> found)
    {
        if (found.Count < 2) return found;
        var quads = found.Select(d => Homography.Corners(d.H, _targets[d.Target].RefWidth, _targets[d.Target].RefHeight)).ToArray();
        var likeness = new float[found.Count];
        for (int i = 0; i < found.Count; i++)
        {
            var page = _targets[found[i].Target];
            likeness[i] = page.FineLayout.Length > 0 && PageOutlines.Layout(frameGrey, quads[i], PageOutlines.FineSide) is { } seen
                ? PageOutlines.Correlation(seen, page.FineLayout) : -1;
        }
        var kept = new List<Detection>(found.Count);
        for (int i = 0; i < found.Count; i++)
        {
            bool beaten = false;
            for (int j = 0; j < found.Count && !beaten; j++)
                beaten = j != i && found[j].Target != found[i].Target && (likeness[j] > likeness[i] || likeness[j] == likeness[i] && j < i)
                    && Overlap(quads[i], quads[j]) >= SamePlaceOverlap;
            if (!beaten) kept.Add(found[i]);
        }
        return kept;
    }

    /// <summary>The area two page outlines share, over the smaller one's area (0 for an outline of no area).</summary>
    internal static double Overlap(Point2f[] a, Point2f[] b)
    {
        double smaller = Math.Min(Math.Abs(Homography.Area(a)), Math.Abs(Homography.Area(b)));
        if (!(smaller > 0)) return 0;
        using var pa = Mat.FromArray(a);
        using var pb = Mat.FromArray(b);
        using var shared = new Mat();
        return Cv2.IntersectConvexConvex(pa, pb, shared) / smaller;
    }
}
