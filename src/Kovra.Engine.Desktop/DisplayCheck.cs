namespace Kovra.Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib's window set-up dies in native code when there
/// is no display server, so the app asks first and can tell the user what is missing.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>The same check over any environment, so it can be tried without changing the process's own.</summary>
    public static bool HasDisplay(Func<string, string?> environment)
        => !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));

    /// <summary>What to tell the user when <see cref="HasDisplay()"/> is false.</summary>
    public const string NoDisplayMessage =
        "Kovra needs a graphical display: neither DISPLAY nor WAYLAND_DISPLAY is set. " +
        "Run it from a desktop session, or without one under a virtual display: xvfb-run -a ./run.sh";
}
