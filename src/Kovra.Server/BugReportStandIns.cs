using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kovra.Server;

/// <summary>
/// Local stand-ins for the bug report's outside services, so the whole report can be tried on one
/// machine: an upload endpoint that stores the form's file part (a plain name, a size limit) and
/// serves it back under the directory address, and a webhook endpoint that keeps the JSON bodies
/// it receives (in memory and as lines of "webhook.jsonl"). Off unless a directory is given.
/// </summary>
public sealed partial class BugReportStandIns
{
    public const string UploadPath = "/bugreport/upload";
    public const string FilesPath = "/bugreport/files/";
    public const string WebhookPath = "/bugreport/webhook";

    /// <summary>The chat service takes at most this many characters of content.</summary>
    public const int MaxContentLength = 2000;

    private const int MaxWebhookBody = 64 * 1024;

    private readonly ConcurrentQueue<WebhookMessage> messages = new();
    private readonly ConcurrentQueue<UploadRecord> uploads = new();
    private readonly object journal = new();

    public BugReportStandIns(string directory, long maxUploadBytes)
    {
        Directory = Path.GetFullPath(directory);
        MaxUploadBytes = maxUploadBytes;
        System.IO.Directory.CreateDirectory(Directory);
    }

    /// <summary>Where uploaded files and "webhook.jsonl" are kept.</summary>
    public string Directory { get; }

    public long MaxUploadBytes { get; }

    /// <summary>A webhook body as it arrived, with the path it was posted to.</summary>
    public sealed record WebhookMessage(string Path, string Body);

    public IReadOnlyList<WebhookMessage> Messages => messages.ToArray();

    /// <summary>A stored upload: the file's name and type, and the form's parts in order ("name=value", or "name:file name" for a file).</summary>
    public sealed record UploadRecord(string FileName, string? ContentType, IReadOnlyList<string> Parts);

    /// <summary>The uploads stored since the server started, oldest first.</summary>
    public IReadOnlyList<UploadRecord> Uploads => uploads.ToArray();

    /// <summary>The full path of a stored upload.</summary>
    public string PathOf(string fileName) => Path.Combine(Directory, fileName);

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_.\-]{0,127}$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainName();

    /// <summary>A single file name of letters, digits, "_", "-" and "." that does not start with a dot and holds no "..".</summary>
    public static bool IsPlainName(string? name)
        => name is not null && PlainName().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal) && !name.EndsWith(".part", StringComparison.Ordinal);

    internal async Task Handle(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        var method = context.Request.Method;
        if (path == UploadPath && HttpMethods.IsPost(method)) await Upload(context).ConfigureAwait(false);
        else if ((path == WebhookPath || path.StartsWith(WebhookPath + "/", StringComparison.Ordinal)) && HttpMethods.IsPost(method)) await Webhook(context, path).ConfigureAwait(false);
        else if (path.StartsWith(FilesPath, StringComparison.Ordinal) && (HttpMethods.IsGet(method) || HttpMethods.IsHead(method))) await Serve(context, path[FilesPath.Length..]).ConfigureAwait(false);
        else await next(context).ConfigureAwait(false);
    }

    private async Task Upload(HttpContext context)
    {
        var request = context.Request;
        if (request.ContentLength > MaxUploadBytes + 64 * 1024 || !request.HasFormContentType)
        {
            context.Response.StatusCode = request.HasFormContentType ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status415UnsupportedMediaType;
            return;
        }
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxUploadBytes + 64 * 1024;
        context.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions { MultipartBodyLengthLimit = MaxUploadBytes + 64 * 1024, ValueCountLimit = 16 }));
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        var file = form.Files.GetFile("file");
        if (file is null || !IsPlainName(file.FileName))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (file.Length > MaxUploadBytes)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        var target = Path.Combine(Directory, file.FileName);
        if (File.Exists(target))
        {
            context.Response.StatusCode = StatusCodes.Status409Conflict;
            return;
        }
        var part = target + ".part";
        await using (var output = File.Create(part))
        {
            await file.CopyToAsync(output, context.RequestAborted).ConfigureAwait(false);
        }
        File.Move(part, target, overwrite: false);
        var parts = form.Select(f => (string)f.Key + "=" + f.Value).Concat(form.Files.Select(f => f.Name + ":" + f.FileName)).ToList();
        uploads.Enqueue(new UploadRecord(file.FileName, file.ContentType, parts));
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync("OK", context.RequestAborted).ConfigureAwait(false);
    }

    private async Task Webhook(HttpContext context, string path)
    {
        var request = context.Request;
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            context.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxWebhookBody)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            buffer.Write(chunk, 0, n);
        }
        var body = Encoding.UTF8.GetString(buffer.ToArray());
        if (!IsChatMessage(body))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        messages.Enqueue(new WebhookMessage(path, body));
        using (var line = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(line))
            {
                w.WriteStartObject();
                w.WriteString("path", path);
                w.WriteString("body", body);
                w.WriteEndObject();
            }
            line.WriteByte((byte)'\n');
            lock (journal)
            {
                using var f = new FileStream(Path.Combine(Directory, "webhook.jsonl"), FileMode.Append, FileAccess.Write, FileShare.Read);
                line.WriteTo(f);
            }
        }
        // The chat service answers a delivered message with an empty 204.
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>What the chat service takes: an object whose <c>content</c> is a text of 1 to 2000 characters.</summary>
    private static bool IsChatMessage(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("content", out var content)
                && content.ValueKind == JsonValueKind.String
                && content.GetString() is { Length: > 0 and <= MaxContentLength };
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private async Task Serve(HttpContext context, string name)
    {
        var full = Path.Combine(Directory, name);
        if (!IsPlainName(name) || name == "webhook.jsonl" || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(full, context.RequestAborted).ConfigureAwait(false);
        context.Response.ContentType = name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? "text/plain; charset=utf-8"
            : name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "application/octet-stream";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsGet(context.Request.Method)) await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
