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

    public static string WebSite => Settings[WebSiteKey] ?? "https://kovra.app/";

    public static bool TestCatalogue => bool.TryParse(Settings[TestCatalogueKey], out var b) && b;
}
