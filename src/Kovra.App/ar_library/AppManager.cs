using Kovra.App.Shell;
using Kovra.App.Utilities;
using Kovra.Engine;

namespace ArLib;

/// <summary>App-wide values of the AR library, alive for the whole run.</summary>
public static class AppManager
{
    /// <summary>Set once the AR screen has first closed its help panel.</summary>
    public static bool appStarted
    {
        get => WorldStatics.Get<bool>("AppManager.appStarted");
        set => WorldStatics.Set("AppManager.appStarted", value);
    }

    /// <summary>The AR screen's loading indicator.</summary>
    public static GameObject? LoaderImage
    {
        get => WorldStatics.Get<GameObject>("AppManager.LoaderImage");
        set => WorldStatics.Set("AppManager.LoaderImage", value);
    }

    /// <summary>The frame that asks the user to aim at a page.</summary>
    public static GameObject? BorderImage
    {
        get => WorldStatics.Get<GameObject>("AppManager.BorderImage");
        set => WorldStatics.Set("AppManager.BorderImage", value);
    }

    /// <summary>
    /// Prefix of every marker database and effect file address: the built-in default (a setting)
    /// until start-up sets it from the stored catalogue's content address.
    /// </summary>
    public static string base_url
    {
        get => WorldStatics.Get<string>("AppManager.base_url") ?? AppConfig.DefaultBaseUrl;
        set => WorldStatics.Set("AppManager.base_url", value);
    }
}
