using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Kovra.App.BugReport;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Web;

namespace DiscordBugReport;

/// <summary>
/// Lives across scenes and delivers bug reports: uploads the log file as a multipart form, then
/// posts a short message naming the report to the chat webhook, and shows the outcome on the
/// form when one is still on the screen. A failed upload ends the report as a failure; nothing is
/// posted then. Addresses are never logged, and error texts are logged with them taken out.
/// </summary>
public sealed class DiscordManager : PersistentSingleton<DiscordManager>
{
    /// <summary>The chat service takes at most this many characters of content.</summary>
    public const int MaxContentLength = 2000;

    public string webhookURL = "";
    public string phpfileURL = "";
    public string directoryURL = "";
    public bool isComplete;

    /// <summary>The webhook message: one member, <c>content</c>.</summary>
    public sealed class JsonData
    {
        public string content = "";
    }

    private string Hidden(string text) => LogRedaction.Redact(text, [webhookURL, phpfileURL, .. BugReportSettings.Secrets]);

    public IEnumerator SendData(string Name, byte[] Bytes, string email, string message, string key, bool IsSend)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent("level upload", Encoding.UTF8), "action");
        form.Add(new StringContent("file", Encoding.UTF8), "file");
        var file = new ByteArrayContent(Bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
        form.Add(file, "file", Name);
        Debug.Log(Bytes.Length.ToString(CultureInfo.InvariantCulture) + "Bytes");
        Debug.Log("Discord bug report: Binary data added");

        // Nothing leaves the machine unless both ends are set: a log uploaded without its message helps no one.
        string? missing = !Uri.TryCreate(phpfileURL, UriKind.Absolute, out _) ? "no upload address is set (BugReport:UploadUrl)"
            : !Uri.TryCreate(webhookURL, UriKind.Absolute, out _) ? "no webhook address is set (BugReport:WebhookUrlTrue, BugReport:WebhookUrl)"
            : null;
        if (missing is not null)
        {
            Debug.LogError("Discord bug report Error: " + missing);
            if (IsSend) OnSendSuccess(false);
            yield break;
        }
        var url = phpfileURL + (phpfileURL.Contains('?', StringComparison.Ordinal) ? "&r=" : "?r=")
            + EngineRuntime.Current.Services.Random.Range(0, 100000).ToString(CultureInfo.InvariantCulture);
        using var www = WebRequest.Post(url, form);
        var operation = www.Send();
        Debug.Log("Discord bug report: www created");
        while (!operation.IsDone) yield return null;
        yield return null;

        if (www.Result != WebRequestResult.Success)
        {
            Debug.Log("Discord bug report Error: " + Hidden(www.Error ?? "unknown error"));
            if (IsSend) OnSendSuccess(false);
            yield break;
        }
        Debug.Log("Discord bug report: Image sent");
        var chat = ChatMessage(key, DeviceModel(), email, message, directoryURL + Name);
        yield return StartCoroutine(SendMessage(webhookURL, chat, IsSend,
            () => Debug.Log("Discord bug report: Success!"),
            e => Debug.LogError("Discord bug report Error 3\uFF1A" + Hidden(e))));
    }

    private static string DeviceModel() => EngineRuntime.Current.Services.DeviceInfo?.Read().DeviceModel ?? "";

    /// <summary>
    /// The message: key, device, e-mail, the user's text and the link to the log, one per line.
    /// The user's text is cut so the whole fits the service's limit, and mention markup in it
    /// ("@everyone", "@here", "&lt;@…&gt;") is broken with a zero-width space so it pings no one.
    /// </summary>
    public static string ChatMessage(string key, string device, string email, string text, string link)
    {
        var head = key + "\ndevice: " + Quiet(device) + "\nemail: " + Quiet(email) + "\ntext: ";
        var tail = "\n" + link;
        var body = Quiet(text);
        int room = MaxContentLength - head.Length - tail.Length;
        if (room < 0)
        {
            head = head[..Math.Max(0, head.Length + room)];
            room = 0;
        }
        if (body.Length > room) body = room > 1 ? body[..(room - 1)] + "…" : "";
        var all = head + body + tail;
        return all.Length > MaxContentLength ? all[..MaxContentLength] : all;
    }

    private static string Quiet(string s) => s
        .Replace("@everyone", "@\u200Beveryone", StringComparison.OrdinalIgnoreCase)
        .Replace("@here", "@\u200Bhere", StringComparison.OrdinalIgnoreCase)
        .Replace("<@", "<@\u200B", StringComparison.Ordinal);

    /// <summary>The webhook body, written by a JSON writer: {"content": message}.</summary>
    public static byte[] Body(string message)
    {
        using var buffer = new MemoryStream();
        // Letters of every script stay readable; quotes, markup characters and controls are escaped.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) }))
        {
            w.WriteStartObject();
            w.WriteString(nameof(JsonData.content), message);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public IEnumerator SendMessage(string url, string message, bool isSend, Action onSuccess, Action<string> onError)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            onError("no webhook address is set (BugReport:WebhookUrl)");
            if (isSend) OnSendSuccess(false);
            yield break;
        }
        var content = new ByteArrayContent(Body(message));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;");
        using var www = WebRequest.Post(url, content);
        yield return www.Send();
        if (www.Result != WebRequestResult.Success)
        {
            onError(www.Error ?? "unknown error");
            // A failure is a failure, whatever an earlier report left in isComplete.
            if (isSend) OnSendSuccess(false);
            else isComplete = false;
            yield break;
        }
        onSuccess();
        if (isSend) OnSendSuccess(true);
        else isComplete = true;
    }

    public void OnSendSuccess(bool isSuccess)
    {
        isComplete = false;
        if (FindObjectOfType<BugReportController>() is { } form) form.ShowResult(isSuccess);
    }
}
