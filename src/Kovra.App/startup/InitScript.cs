using Kovra.Engine;
using Kovra.Engine.Services;

namespace Kovra.App.Startup;

/// <summary>
/// Start-up of the services that serve the whole run, from the first scene on: the analytics
/// client (its "tallyApp_init" event) and the permissions the gallery and the recorder need,
/// asked for once when they are not granted. The answers are not awaited: the features that
/// need them meet a refusal themselves.
/// </summary>
public sealed class InitScript : Component
{
    public const string WriteStoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string RecordAudioPermission = "android.permission.RECORD_AUDIO";

    /// <summary>The analytics client, once started.</summary>
    public IAnalytics? fapp;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Start()
    {
        var services = EngineRuntime.Current.Services;
        // The desktop's client (a local file, an optional collector) has no dependencies to wait for.
        if (services.Analytics is { } analytics)
        {
            fapp = analytics;
            fapp.LogEvent("tallyApp_init");
        }
        else Debug.LogError("InitScript: could not start the analytics client: it is not available");
        foreach (var permission in new[] { WriteStoragePermission, RecordAudioPermission })
            if (!services.Platform.HasPermission(permission)) services.Platform.RequestPermission(permission);
    }
}
