using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// The one place that fixes how ORB features are taken, so that the compiler's reference
/// features and the camera frame's features stay comparable.
/// </summary>
internal static class OrbFeatures
{
    /// <summary>Longest side of the stored reference image, in pixels.</summary>
    public const int ReferenceSize = 480;
    public const int ReferenceFeatures = 700;
    /// <summary>Reference pyramid: 12 levels of 1.2 reach pages down to ~65 px in the camera picture.</summary>
    public const int ReferenceLevels = 12;
    /// <summary>
    /// Tilted views stored beside the face-on features: tilt and axis in degrees, and features per
    /// view. The 50-degree views cover tilts from about 35 to 58 degrees; the 63-degree ones the
    /// steepest, where a page is foreshortened to less than half.
    /// </summary>
    public static readonly (double Tilt, double Axis, int Features)[] ReferenceViews =
        [(50, 0, 250), (50, 45, 250), (50, 90, 250), (50, 135, 250), (63, 0, 150), (63, 45, 150), (63, 90, 150), (63, 135, 150)];
    /// <summary>
    /// Far views, read as the enlarged look reads a frame: the page's longer side in frame pixels
    /// (84-120: 15-25% of the frame's height), the camera's blur, and the features kept from each.
    /// </summary>
    public static readonly (int Side, double Blur, int Features)[] FarViews = [(84, 0.8, 100), (100, 0.8, 100), (120, 0.8, 100)];

    /// <summary>
    /// Views of the page as a near camera sees it: how much larger than the reference, the ORB levels and the
    /// features kept. The page seen twice the reference's size, over three levels (2x to 1.4x): with the
    /// reference's own finest levels, what a page held near the camera (up to three times the reference's
    /// size) shows of itself in the frame's coarser levels.
    /// </summary>
    public static readonly (double Scale, int Levels, int Features)[] CloseViews = [(2, 3, 300)];

    /// <summary>ORB of a close view: 1,200 corners to choose the view's features from, spread over its levels.</summary>
    public static ORB CreateClose(int levels) => ORB.Create(1200, 1.2f, levels, 19, 0, 2, ORBScoreType.Harris, 31, 12);

    /// <summary>
    /// Features of the first look at a frame: 800 find the near and mid-size pages as well as 1,200
    /// did, and every feature costs an index lookup; far pages are the enlarged look's job.
    /// </summary>
    public const int FrameFeatures = 800;
    public const int EnlargedFeatures = 1600;
    /// <summary>How much larger the second look shows the frame: 1.5x finds nearly every far page 2x found, at half the cost.</summary>
    public const float EnlargedScale = 1.5f;
    /// <summary>
    /// Seven levels (down to a third of the frame): a page filling the frame is at the reference's own
    /// scale and the reference pyramid covers every smaller page; the levels below 0.58 (0.48 to 0.33)
    /// show a page held near the camera, up to three times the reference's size, at the reference's and
    /// the close view's scales (on the real-photograph close-ups 2-3.2x: 0-25% found with four levels,
    /// 70-77% with seven; a fifth more ORB time).
    /// </summary>
    public const int FrameLevels = 7;
    public const int EnlargedLevels = 3;
    /// <summary>
    /// Features of an outline's content warped face on (at most 480 px a side): fewer than a frame's, since the
    /// picture is mostly the page, and faint corners kept (FAST threshold 10), since it is the frame's pixels
    /// enlarged along a steep page's tilt; six levels reach a page at 40% of the picture's size.
    /// </summary>
    public const int RectifiedFeatures = 600;
    public const int RectifiedLevels = 6;
    public static ORB CreateRectified() => ORB.Create(RectifiedFeatures, 1.2f, RectifiedLevels, 19, 0, 2, ORBScoreType.Harris, 31, 10);

    public static ORB CreateReference() => ORB.Create(ReferenceFeatures * 4, 1.2f, ReferenceLevels, 19, 0, 2, ORBScoreType.Harris, 31, 12);

    /// <summary>
    /// The first look keeps only corners of some contrast (FAST threshold 15): near and mid-size pages
    /// have plenty, and ORB runs a fifth faster than at 10; the faint corners of a far or blurred
    /// page are the enlarged look's, which keeps the threshold at 10.
    /// </summary>
    public static ORB CreateFrame(int features = FrameFeatures, int levels = FrameLevels) => ORB.Create(features, 1.2f, levels, 19, 0, 2, ORBScoreType.Harris, 31, 15);

    /// <summary>
    /// The second look at a frame shown 1.5 times as large: only the three finest levels (1.5x down
    /// to 1.04x of the frame), since coarser ones repeat the first look's scales at the same cost.
    /// </summary>
    public static ORB CreateEnlarged(int features = EnlargedFeatures, int levels = EnlargedLevels) => ORB.Create(features, 1.2f, levels, 19, 0, 2, ORBScoreType.Harris, 31, 10);

    /// <summary>
    /// Keeps the strongest keypoints but at most a fair share per grid cell, so one busy picture
    /// does not take every feature and the whole page stays recognisable when partly covered.
    /// </summary>
    public static int[] SelectSpread(KeyPoint[] kps, int width, int height, int wanted, int grid = 8)
    {
        var order = Enumerable.Range(0, kps.Length).OrderByDescending(i => kps[i].Response).ToArray();
        int perCell = Math.Max(4, wanted * 2 / (grid * grid));
        var counts = new int[grid * grid];
        var chosen = new List<int>(wanted);
        var rest = new List<int>();
        foreach (int i in order)
        {
            int cx = Math.Clamp((int)(kps[i].Pt.X * grid / width), 0, grid - 1);
            int cy = Math.Clamp((int)(kps[i].Pt.Y * grid / height), 0, grid - 1);
            int c = cy * grid + cx;
            if (counts[c] < perCell && chosen.Count < wanted) { counts[c]++; chosen.Add(i); }
            else rest.Add(i);
        }
        foreach (int i in rest)
        {
            if (chosen.Count >= wanted) break;
            chosen.Add(i);
        }
        return chosen.ToArray();
    }

    /// <summary>
    /// Spread over scale as well as over the image: every pyramid level gets an equal share of
    /// <paramref name="wanted"/> (a level with fewer features gives its spare share to the others),
    /// spread over the image within the level. Picking by response alone keeps almost only the
    /// finest level, and a page far from the camera is matched against the coarse ones.
    /// </summary>
    public static int[] SelectAcrossScales(KeyPoint[] kps, int width, int height, int wanted)
    {
        var byLevel = kps.Select((k, i) => (k.Octave, i)).GroupBy(x => x.Octave).OrderBy(g => g.Key)
            .Select(g => g.Select(x => x.i).ToArray()).ToList();
        var quota = new int[byLevel.Count];
        int left = Math.Min(wanted, kps.Length);
        var open = Enumerable.Range(0, byLevel.Count).ToList();
        while (left > 0 && open.Count > 0)
        {
            int share = Math.Max(1, left / open.Count);
            foreach (int l in open.ToArray())
            {
                int take = Math.Min(Math.Min(share, byLevel[l].Length - quota[l]), left);
                quota[l] += take;
                left -= take;
                if (quota[l] == byLevel[l].Length) open.Remove(l);
                if (left == 0) break;
            }
        }
        var chosen = new List<int>(wanted);
        for (int l = 0; l < byLevel.Count; l++)
        {
            if (quota[l] == 0) continue;
            var level = byLevel[l].Select(i => kps[i]).ToArray();
            foreach (int j in SelectSpread(level, width, height, quota[l])) chosen.Add(byLevel[l][j]);
        }
        return chosen.ToArray();
    }

    public static Mat ToGrey(Mat image)
    {
        if (image.Channels() == 1) return image.Clone();
        var grey = new Mat();
        Cv2.CvtColor(image, grey, image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        return grey;
    }
}
