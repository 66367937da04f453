namespace Kovra.Engine;

public static class Screen
{
    private static ScreenState S => EngineRuntime.Current.Screen;

    public static int width => S.Width;
    public static int height => S.Height;

    public static ScreenOrientation orientation
    {
        get => S.Orientation;
        set => S.RequestedOrientation = value;
    }

    public static bool neverSleep
    {
        get => S.KeepAwake;
        set => S.KeepAwake = value;
    }
}
