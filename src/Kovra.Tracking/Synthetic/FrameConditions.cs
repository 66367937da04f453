namespace Kovra.Tracking.Synthetic;

/// <summary>How one synthetic camera frame shows its page (angles in degrees).</summary>
internal sealed record FrameConditions(
    double Tilt, double TiltAxis, double Rotation, double HeightFraction, double CentreX, double CentreY,
    double Occlusion, double NoiseSigma, double BlurSigma, int JpegQuality, double LightStrength, int BackgroundSeed)
{
    public static FrameConditions Frontal(double heightFraction = 0.8) => new(0, 0, 0, heightFraction, 0.5, 0.5, 0, 0, 0, 100, 0, 1);

    /// <param name="heightSpan">How far above 15% of the frame's height the page may reach (0.85: up to the whole frame).</param>
    /// <param name="maxOcclusion">The largest share of the page's box covered, on the half of the frames that cover it.</param>
    public static FrameConditions Random(Random rng, int backgroundSeed, double heightSpan = 0.85, double maxOcclusion = 0.3) => new(
        Tilt: rng.NextDouble() * 65,
        TiltAxis: rng.NextDouble() * 360,
        Rotation: rng.NextDouble() * 360,
        HeightFraction: 0.15 + rng.NextDouble() * heightSpan,
        CentreX: 0.3 + rng.NextDouble() * 0.4,
        CentreY: 0.3 + rng.NextDouble() * 0.4,
        Occlusion: rng.NextDouble() < 0.5 ? rng.NextDouble() * maxOcclusion : 0,
        NoiseSigma: rng.NextDouble() * 8,
        BlurSigma: rng.NextDouble() * 1.5,
        JpegQuality: 60 + rng.Next(36),
        LightStrength: rng.NextDouble() * 0.5,
        BackgroundSeed: backgroundSeed);
}
