using Kovra.Engine;
using Microsoft.Extensions.Configuration;

namespace Kovra.App.Shell;

/// <summary>
/// The build's settings as the app reads them: addresses of the content server and the maker's
/// sites, switches of the start-up screen. They come from appsettings.json, the user settings
/// file, KOVRA__ environment variables and the command line.
/// </summary>
public static class AppConfig
{
    public const string ContentServerKey = "Content:Server";
    public const string BaseUrlKey = "Content:BaseUrl";
    public const string WebSiteKey = "Links:WebSite";
    public const string TestCatalogueKey = "Startup:TestCatalogue";

    private static IConfiguration Settings => EngineRuntime.Current.Services.Settings;

    /// <summary>The content server's address without a trailing "/".</summary>
    public static string ContentServer => (Settings[ContentServerKey] ?? "http://127.0.0.1:8787").TrimEnd('/');

    /// <summary>
    /// The built-in content address for marker databases and effect files, used until start-up
    /// sets it from the catalogue (and after an offline start).
    /// </summary>
    public static string DefaultBaseUrl
    {
        get
        {
            var v = Settings[BaseUrlKey];
            return string.IsNullOrWhiteSpace(v) ? ContentServer + "/content/android/" : v;
        }
    }

    public const string MapSiteKey = "Map:Site";
    public const string MapPlaceListKey = "Map:PlaceList";
    public const string MapIconBaseKey = "Map:IconBase";

    /// <summary>
    /// The city map site's address without a trailing "/": the setting, else the content server
    /// (which serves a map site of its own beside the library, the embedded one the sample's).
    /// Place preview paths are put after it.
    /// </summary>
    public static string MapSite
    {
        get
        {
            var v = Settings[MapSiteKey];
            return string.IsNullOrWhiteSpace(v) ? ContentServer : v.Trim().TrimEnd('/');
        }
    }

    /// <summary>The place list's address: the setting, else the map site's "/map/api/places.json".</summary>
    public static string MapPlaceList => Or(Settings[MapPlaceListKey], MapSite + "/map/api/places.json");

    /// <summary>Where category icons lie, ending in "/": the setting, else the map site's "/map/prod/img/64/".</summary>
    public static string MapIconBase => Or(Settings[MapIconBaseKey], MapSite + "/map/prod/img/64/");

    private static string Or(string? setting, string fallback) => string.IsNullOrWhiteSpace(setting) ? fallback : setting.Trim();

    public static string WebSite => Settings[WebSiteKey] ?? "https://kovra.app/";

    public static bool TestCatalogue => bool.TryParse(Settings[TestCatalogueKey], out var b) && b;
}
