using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kovra.Server;

/// <summary>
/// The developer upload "POST /api/v1/files/": a multipart form whose part "file" holds a JSON
/// file (a catalogue sent from a device) under a plain ".json" name. It is there only when a token
/// is configured, and takes a request only with that token ("Authorization: Bearer TOKEN",
/// compared in constant time), a plain name, a body within the size limit and content that reads
/// as JSON. The file is written whole (".part", then renamed) into the upload directory, replacing
/// an older one of the same name; nothing it receives is served back.
/// </summary>
public sealed class FileUploads
{
    public const string Path = "/api/v1/files/";

    private readonly byte[] token;

    /// <exception cref="ArgumentException">The token is empty.</exception>
    public FileUploads(string token, string directory, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(token);
        this.token = Encoding.UTF8.GetBytes(token.Trim());
        Directory = System.IO.Path.GetFullPath(directory);
        MaxBytes = maxBytes;
        System.IO.Directory.CreateDirectory(Directory);
    }

    /// <summary>Where uploaded files are kept.</summary>
    public string Directory { get; }

    public long MaxBytes { get; }

    internal async Task Handle(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        if (path is not (Path or "/api/v1/files")) await next(context).ConfigureAwait(false);
        else if (!HttpMethods.IsPost(context.Request.Method)) context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        else await Upload(context).ConfigureAwait(false);
    }

    private bool Authorised(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string Bearer = "Bearer ";
        if (!header.StartsWith(Bearer, StringComparison.Ordinal)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(header[Bearer.Length..].Trim()), token);
    }

    private async Task Upload(HttpContext context)
    {
        var request = context.Request;
        if (!Authorised(request))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        long limit = MaxBytes + 64 * 1024;
        if (request.ContentLength > limit || !request.HasFormContentType)
        {
            context.Response.StatusCode = request.HasFormContentType ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status415UnsupportedMediaType;
            return;
        }
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        context.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions { MultipartBodyLengthLimit = limit, ValueCountLimit = 16 }));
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
        if (file is null || !BugReportStandIns.IsPlainName(file.FileName) || !file.FileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (file.Length > MaxBytes)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        using var body = new MemoryStream();
        await file.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        try
        {
            using var _ = JsonDocument.Parse(body.ToArray());
        }
        catch (JsonException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var target = System.IO.Path.Combine(Directory, file.FileName);
        var part = target + ".part";
        await File.WriteAllBytesAsync(part, body.ToArray(), context.RequestAborted).ConfigureAwait(false);
        File.Move(part, target, overwrite: true);
        context.Response.StatusCode = StatusCodes.Status201Created;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(JsonSerializer.Serialize(new { name = file.FileName, size = body.Length }), context.RequestAborted).ConfigureAwait(false);
    }
}
