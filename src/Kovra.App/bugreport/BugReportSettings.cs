using Kovra.Engine;
using Microsoft.Extensions.Configuration;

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
    public static string WebhookUrl => Value(WebhookUrlKey);

    /// <summary>The webhook for reports whose e-mail address passes the check; the other one when it is not set.</summary>
    public static string WebhookUrlTrue => Value(WebhookUrlTrueKey) is { Length: > 0 } v ? v : WebhookUrl;

    public static string SupportEmail => Value(SupportEmailKey);

    /// <summary>The values that must never appear in a log or an uploaded file.</summary>
    public static IEnumerable<string> Secrets => new[] { Value(WebhookUrlKey), Value(WebhookUrlTrueKey) }.Where(s => s.Length > 0);

    /// <summary>An address fit for a "mailto:" link: one "@", no spaces, no query or header markup.</summary>
    public static bool IsPlainAddress(string address)
        => address.Length <= 254 && address.Count(c => c == '@') == 1 && address.IndexOfAny([' ', '?', '&', '#', '%', '\r', '\n', '<', '>']) < 0;
}
