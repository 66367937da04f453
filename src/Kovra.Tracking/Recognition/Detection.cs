namespace Kovra.Tracking.Recognition;

/// <summary>A target found in a frame: its index in the active target list and the reference-to-frame homography.</summary>
internal sealed record Detection(int Target, double[] H, int Inliers, int Votes);
