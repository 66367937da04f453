/*
 * Exposes the current runtime's ScreenState through static properties, looked up on each access.
 */
namespace Kovra.Engine;

public static class Screen
{
    private static ScreenState S => EngineRuntime.Current.Screen;

    public static int width => S.Width;
    public static int height => S.Height;

    /// <summary>The screen's orientation; setting it fixes the screen there, or with AutoRotation lets it follow the device.</summary>
    public static ScreenOrientation orientation
    {
        get => S.Orientation;
        // Only records the request; the orientation changes when ScreenState.Apply next runs, so
        // reading it straight after still gives the old value.
        set => S.RequestedOrientation = value;
    }

    /// <summary>
    /// These four flags form the allowed set, which matters only while auto-rotation is on.
    /// </summary>
    public static bool autorotateToPortrait { get => S.AutorotateToPortrait; set => S.AutorotateToPortrait = value; }
    public static bool autorotateToPortraitUpsideDown { get => S.AutorotateToPortraitUpsideDown; set => S.AutorotateToPortraitUpsideDown = value; }
    public static bool autorotateToLandscapeLeft { get => S.AutorotateToLandscapeLeft; set => S.AutorotateToLandscapeLeft = value; }
    public static bool autorotateToLandscapeRight { get => S.AutorotateToLandscapeRight; set => S.AutorotateToLandscapeRight = value; }

    public static bool neverSleep
    {
        get => S.KeepAwake;
        set => S.KeepAwake = value;
    }
}
