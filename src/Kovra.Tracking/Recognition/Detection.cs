namespace Kovra.Tracking.Recognition;

/// <summary>
/// A target found in a frame: its index in the active target list and the reference-to-frame homography.
/// <paramref name="FromOutline"/>: proposed from the page's outline and layout alone, with no feature matches behind it.
/// </summary>
internal sealed record Detection(int Target, double[] H, int Inliers, int Votes, bool FromOutline = false);
