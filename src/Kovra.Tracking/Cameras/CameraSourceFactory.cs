namespace Kovra.Tracking.Cameras;

/// <summary>Chooses the camera: "file:PATH" for a recording, else the webcam when one opens, else the desk simulator.</summary>
public static class CameraSourceFactory
{
    /// <param name="source">null or "auto" (webcam, else simulator), "webcam[:N]", "sim" / "simulator", or "file:PATH".</param>
    public static ICameraSource Create(string? source = null, int webcamIndex = 0)
    {
        source = source?.Trim();
        if (!string.IsNullOrEmpty(source) && source.StartsWith("file:", StringComparison.Ordinal))
            return new FileCameraSource(source["file:".Length..]);
        if (source is "sim" or "simulator" or "desk")
            return new DeskSimulator();
        if (!string.IsNullOrEmpty(source) && source.StartsWith("webcam", StringComparison.Ordinal))
        {
            if (source.Length > 7 && int.TryParse(source.AsSpan(7), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i))
                webcamIndex = i;
            return new WebcamSource(webcamIndex);
        }
        var webcam = new WebcamSource(webcamIndex);
        if (webcam.Open()) return webcam;
        webcam.Dispose();
        return new DeskSimulator();
    }
}
