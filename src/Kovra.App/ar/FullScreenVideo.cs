using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// What entering and leaving a full-screen video does to the screen and the analytics: in,
/// the screen follows the device freely (in the orientation it is held in); out, back to portrait.
/// </summary>
public static class FullScreenVideo
{
    public static void Enter()
    {
        EnterTurning();
        EngineRuntime.Current.Services.Analytics.LogEvent("glo_fullscreen_view_video");
    }

    /// <summary>
    /// The screen takes the landscape the device is held in (and says so to the analytics), then
    /// follows the device freely; a picture's full-screen view does this much of a video's.
    /// </summary>
    public static void EnterTurning()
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
    }

    public static void Leave()
    {
        EngineRuntime.Current.Services.Analytics.LogEvent("glo_close_fullscreen_view_video");
        Screen.orientation = ScreenOrientation.Portrait;
    }

    private static readonly Vector2 LandscapeReference = new(2560, 1440), PortraitReference = new(1440, 2560);

    /// <summary>
    /// Lays the full-screen picture across the canvas's width for the window's orientation, at the
    /// picture's shape, and turns the canvas's reference with it. <paramref name="screenX"/> and
    /// <paramref name="screenY"/> are the canvas's portrait width and height.
    /// </summary>
    public static void LayOut(RectTransform picture, CanvasScaler? scaler, float screenX, float screenY, float pictureWidth, float pictureHeight)
    {
        float w;
        var o = Screen.orientation;
        if (o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
        {
            if (scaler is not null) scaler.referenceResolution = LandscapeReference;
            w = screenY;
        }
        else if (o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
        {
            if (scaler is not null) scaler.referenceResolution = PortraitReference;
            w = screenX;
        }
        else return;
        var half = new Vector2(0.5f, 0.5f);
        picture.anchorMin = half;
        picture.anchorMax = half;
        picture.pivot = half;
        picture.anchoredPosition = Vector2.Zero;
        picture.sizeDelta = new Vector2(w, w / pictureWidth * pictureHeight);
    }
}
