using Kovra.Engine;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Json;

namespace Kovra.App.BugReport;

/// <summary>
/// The outside services of the bug report, as settings. The upload address, the directory of
/// uploaded files and the support e-mail ship in appsettings.json; the two webhook addresses
/// carry the chat service's token and come only from the user settings file or the environment
/// (KOVRA__BugReport__WebhookUrl). None of them is ever written to the log.
/// </summary>
public static class BugReportSettings
{
    public const string UploadUrlKey = "BugReport:UploadUrl";
    public const string DirectoryUrlKey = "BugReport:DirectoryUrl";
    public const string WebhookUrlKey = "BugReport:WebhookUrl";
    public const string WebhookUrlTrueKey = "BugReport:WebhookUrlTrue";
    public const string SupportEmailKey = "BugReport:SupportEmail";
    public const string LocalStandInsKey = "BugReport:LocalStandIns";

    private static IConfiguration Settings => EngineRuntime.Current.Services.Settings;

    private static string Value(string key) => Settings[key]?.Trim() ?? "";

    public static string UploadUrl => Value(UploadUrlKey);
    public static string DirectoryUrl => Value(DirectoryUrlKey);
    public static string WebhookUrl => Secret(WebhookUrlKey);

    /// <summary>The webhook for reports whose e-mail address passes the check; the other one when it is not set.</summary>
    public static string WebhookUrlTrue => Secret(WebhookUrlTrueKey) is { Length: > 0 } v ? v : WebhookUrl;

    /// <summary>The name of the settings file that ships with the app; a secret found there is not used.</summary>
    public const string ShippedSettingsFile = "appsettings.json";

    /// <summary>A secret setting from any source but the shipped settings file (the newest source wins, as usual).</summary>
    private static string Secret(string key)
    {
        if (Settings is not IConfigurationRoot root) return Value(key);
        foreach (var provider in root.Providers.Reverse())
        {
            if (provider is JsonConfigurationProvider json && Path.GetFileName(json.Source.Path) == ShippedSettingsFile) continue;
            if (provider.TryGet(key, out var v) && !string.IsNullOrWhiteSpace(v)) return v.Trim();
        }
        return "";
    }

    public static string SupportEmail => Value(SupportEmailKey);

    /// <summary>The values that must never appear in a log or an uploaded file.</summary>
    public static IEnumerable<string> Secrets => new[] { Value(WebhookUrlKey), Value(WebhookUrlTrueKey), WebhookUrl, WebhookUrlTrue }.Where(s => s.Length > 0).Distinct();

    /// <summary>An address fit for a "mailto:" link: one "@", no spaces, no query or header markup.</summary>
    public static bool IsPlainAddress(string address)
        => address.Length <= 254 && address.Count(c => c == '@') == 1 && address.IndexOfAny([' ', '?', '&', '#', '%', '\r', '\n', '<', '>']) < 0;
}
