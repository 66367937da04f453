using Kovra.Tracking.Cameras;

namespace Kovra.Engine.Desktop.AR;

/// <summary>Turns the camera setting ("webcam", "sim", "file:PATH", or empty) into a camera source.</summary>
public static class CameraChoice
{
    /// <summary>
    /// "webcam" (optionally "webcam:N"), "sim" / "simulator", or "file:PATH" (a video or a folder of
    /// images, looped). Empty, null or "auto": the webcam when one opens, else the desk simulator.
    /// </summary>
    public static ICameraSource Create(string? choice)
    {
        string c = choice?.Trim() ?? "";
        if (c.Equals("sim", StringComparison.OrdinalIgnoreCase)) c = "simulator";
        if (c.Length == 0 || c.Equals("auto", StringComparison.OrdinalIgnoreCase)) return CameraSourceFactory.Create(null);
        if (!c.StartsWith("file:", StringComparison.Ordinal)) c = c.ToLowerInvariant();
        if (c is not ("simulator" or "desk") && !c.StartsWith("webcam", StringComparison.Ordinal) && !c.StartsWith("file:", StringComparison.Ordinal))
            throw new ArgumentException($"Unknown camera '{choice}': use webcam, sim or file:PATH.", nameof(choice));
        return CameraSourceFactory.Create(c);
    }
}
