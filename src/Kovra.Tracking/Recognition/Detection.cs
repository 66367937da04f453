namespace Kovra.Tracking.Recognition;

/// <summary>
/// A target found in a frame: its index in the active target list and the reference-to-frame homography.
/// <paramref name="FromOutline"/>: proposed from the page's outline and layout alone, or from an affine start too few
/// features hold, and checked by the outline proposals' stricter rules.
/// <paramref name="Alternative"/>: a second start for the check when <paramref name="H"/> is turned down (the affine
/// map through the homography's inliers, for a pose few features hold).
/// </summary>
internal sealed record Detection(int Target, double[] H, int Inliers, int Votes, bool FromOutline = false, double[]? Alternative = null);
