using Kovra.Engine;

namespace Kovra.App.Ar;

/// <summary>
/// What entering and leaving a full-screen video does to the screen and the analytics: in,
/// the screen follows the device freely (in the orientation it is held in); out, back to portrait.
/// </summary>
public static class FullScreenVideo
{
    public static void Enter()
    {
        var analytics = EngineRuntime.Current.Services.Analytics;
        var device = EngineRuntime.Current.Screen.Device;
        if (device == DeviceOrientation.LandscapeRight)
        {
            Screen.orientation = ScreenOrientation.LandscapeRight;
            analytics.LogEvent("glo_fulskreen_landscape_right");
        }
        else if (device == DeviceOrientation.LandscapeLeft)
        {
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            analytics.LogEvent("glo_fulskreen_landscape_left");
        }
        else analytics.LogEvent("glo_fulskreen");
        Screen.autorotateToPortrait = Screen.autorotateToPortraitUpsideDown = true;
        Screen.autorotateToLandscapeLeft = Screen.autorotateToLandscapeRight = true;
        Screen.orientation = ScreenOrientation.AutoRotation;
        analytics.LogEvent("glo_fullscreen_view_video");
    }

    public static void Leave()
    {
        EngineRuntime.Current.Services.Analytics.LogEvent("glo_close_fullscreen_view_video");
        Screen.orientation = ScreenOrientation.Portrait;
    }
}
