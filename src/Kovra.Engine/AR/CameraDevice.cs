namespace Kovra.Engine.AR;

/// <summary>The AR camera's own settings, through the current world's tracker.</summary>
public static class CameraDevice
{
    /// <summary>Asks the camera for a focus mode; false when there is no tracker or the camera refused.</summary>
    public static bool SetFocusMode(FocusMode mode) => TrackerManager.Instance?.SetFocusMode(mode) ?? false;
}
