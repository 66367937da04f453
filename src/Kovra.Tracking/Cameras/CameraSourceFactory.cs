namespace Kovra.Tracking.Cameras;

/// <summary>Chooses the camera: "file:PATH" for a recording, else the webcam when one opens, else the desk simulator.</summary>
public static class CameraSourceFactory
{
    /// <param name="spec">null or "auto" (webcam, else simulator), "webcam[:N]", "sim" / "simulator", or "file:PATH".</param>
    public static ICameraSource Create(string? spec = null, int webcamIndex = 0)
    {
        spec = spec?.Trim();
        if (!string.IsNullOrEmpty(spec) && spec.StartsWith("file:", StringComparison.Ordinal))
            return new FileCameraSource(spec["file:".Length..]);
        if (spec is "sim" or "simulator" or "desk")
            return new DeskSimulator();
        if (!string.IsNullOrEmpty(spec) && spec.StartsWith("webcam", StringComparison.Ordinal))
        {
            if (spec.Length > 7 && int.TryParse(spec.AsSpan(7), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i))
                webcamIndex = i;
            return new WebcamSource(webcamIndex);
        }
        var webcam = new WebcamSource(webcamIndex);
        if (webcam.Open()) return webcam;
        webcam.Dispose();
        return new DeskSimulator();
    }
}
