using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using DiscordBugReport;
using Kovra.Engine;

namespace Kovra.App.BugReport;

/// <summary>
/// Collects every log line of the app while it is enabled (while the bug report form is open),
/// checks the e-mail address, names the log file, makes the report key and hands the report to
/// the <see cref="DiscordManager"/>. The collected log is bounded: past
/// <see cref="MaxLogChars"/> the oldest lines go. After a report was delivered the lines it
/// carried are dropped, so the next report holds only what came after.
/// </summary>
public sealed class DiscordBugReportScript : Component
{
    /// <summary>About 2 MB of UTF-8 text at most; the upload endpoint takes 8 MB.</summary>
    public const int MaxLogChars = 1 << 20;

    /// <summary>The longest e-mail address the check looks at (the limit of the mail standards).</summary>
    public const int MaxEmailLength = 254;

    private static readonly Regex EmailPattern = new(
        @"^(?!.*@.*@.*$)(?!.*@.*\-\-.*\..*$)(?!.*@.*\-\..*$)(?!.*@.*\-$)(.*@.+(\..{1,11})?)$",
        RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    public string WebHookUrlTrue = "";
    public string WebhookURL = "";
    public string PhpfileURL = "";
    public string DirectoryURL = "";
    public readonly StringBuilder logs = new();

    private long _dropped;
    private long _sentEnd = -1;

    protected override void Awake()
    {
        if (WebHookUrlTrue.Length == 0) WebHookUrlTrue = BugReportSettings.WebhookUrlTrue;
        if (WebhookURL.Length == 0) WebhookURL = BugReportSettings.WebhookUrl;
        if (PhpfileURL.Length == 0) PhpfileURL = BugReportSettings.UploadUrl;
        if (DirectoryURL.Length == 0) DirectoryURL = BugReportSettings.DirectoryUrl;
    }

    protected override void OnEnable() => EngineRuntime.Current.Log.MessageReceived += OnLogLine;

    protected override void OnDisable() => EngineRuntime.Current.Log.MessageReceived -= OnLogLine;

    private void OnLogLine(LogMessage m) => LogMessage(m.Message, m.StackTrace, m.Type);

    public void LogMessage(string message, string stackTrace, LogType type)
    {
        logs.Append('\n').Append(message).Append('\n');
        if (logs.Length <= MaxLogChars) return;
        // Drop whole lines from the front until a quarter of the room is free again.
        int cut = logs.Length - MaxLogChars * 3 / 4;
        int lineEnd = -1;
        for (int i = cut; i < logs.Length; i++)
            if (logs[i] == '\n') { lineEnd = i; break; }
        cut = lineEnd < 0 ? cut : lineEnd;
        logs.Remove(0, cut);
        _dropped += cut;
    }

    /// <summary>Prepares the report and starts sending it; false when the manager is missing.</summary>
    public bool Send(string imageName, byte[]? imageBytes, string email, string message)
    {
        var manager = DiscordManager.instance;
        if (manager is null)
        {
            Debug.LogWarning("DiscordBugReportScript: no DiscordManager; the report is not sent");
            return false;
        }
        manager.directoryURL = DirectoryURL;
        manager.phpfileURL = PhpfileURL;
        manager.webhookURL = RegularExpressionsImage(email) ? WebHookUrlTrue : WebhookURL;
        var text = LogRedaction.Redact(logs.ToString(), [WebHookUrlTrue, WebhookURL, .. BugReportSettings.Secrets]);
        // UTF-8, so Cyrillic lines reach the makers as they were written.
        var content = Encoding.UTF8.GetBytes(text);
        var random = EngineRuntime.Current.Services.Random.Range(1000, 9999).ToString(CultureInfo.InvariantCulture);
        var name = string.Format(CultureInfo.InvariantCulture, "logs_{0}_{1}.txt",
            EngineRuntime.Current.Services.Clock.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture), random);
        _sentEnd = _dropped + logs.Length;
        manager.StartCoroutine(manager.SendData(name, content, email, message, CreateKey(8), true));
        return true;
    }

    /// <summary>Forgets the lines the last delivered report carried; lines logged since stay.</summary>
    public void ForgetSent()
    {
        if (_sentEnd < 0) return;
        long keepFrom = _sentEnd - _dropped;
        _sentEnd = -1;
        if (keepFrom <= 0) return;
        logs.Remove(0, (int)Math.Min(keepFrom, logs.Length));
        _dropped += keepFrom;
    }

    /// <summary>
    /// The e-mail check: exactly one "@" with something after it; after the "@" no "--" followed
    /// later by a dot, no "-." and no "-" at the end. Longer than 254 characters, or too slow to
    /// decide, it fails.
    /// </summary>
    public static bool RegularExpressionsImage(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxEmailLength) return false;
        try
        {
            return EmailPattern.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    public static string CreateKey(int numBytes) => BytesToHexString(RandomNumberGenerator.GetBytes(numBytes));

    public static string BytesToHexString(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes) sb.Append(CultureInfo.InvariantCulture, $"{b:X2}");
        return sb.ToString();
    }
}
