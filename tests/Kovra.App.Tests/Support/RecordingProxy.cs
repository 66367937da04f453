using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kovra.App.Tests.Support;

/// <summary>
/// A real Kestrel server on 127.0.0.1 in front of another server: every request is recorded
/// (method and path) and passed on with its headers and body, and the answer passed back. A
/// request whose path ends with <see cref="HoldSuffix"/> waits until <see cref="Release"/> before
/// it is passed on, so that what an app shows while it waits can be watched.
/// </summary>
public sealed class RecordingProxy : IAsyncDisposable
{
    private static readonly HashSet<string> HopHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Keep-Alive", "Transfer-Encoding", "Upgrade", "Host", "Content-Length", "Content-Type",
    };

    private readonly WebApplication _app;
    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false });
    private TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Each request as "METHOD /path".</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Address { get; private set; } = "";

    /// <summary>Requests whose path ends with this wait for <see cref="Release"/>; empty: none waits.</summary>
    public string HoldSuffix { get; set; } = "";

    private RecordingProxy(Uri target)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "/";
            Requests.Enqueue(ctx.Request.Method + " " + path);
            if (HoldSuffix.Length > 0 && path.EndsWith(HoldSuffix, StringComparison.Ordinal))
            {
                try { await _gate.Task.WaitAsync(ctx.RequestAborted); }
                catch (OperationCanceledException) { return; }
            }
            using var request = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), new Uri(target, path + ctx.Request.QueryString.Value));
            if (ctx.Request.ContentLength > 0 || ctx.Request.Headers.ContainsKey("Transfer-Encoding"))
            {
                var body = new MemoryStream();
                await ctx.Request.Body.CopyToAsync(body);
                request.Content = new ByteArrayContent(body.ToArray());
                if (ctx.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
            foreach (var (name, values) in ctx.Request.Headers)
                if (!HopHeaders.Contains(name)) request.Headers.TryAddWithoutValidation(name, values.ToArray());
            using var answer = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ctx.RequestAborted);
            ctx.Response.StatusCode = (int)answer.StatusCode;
            foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers))
                if (!HopHeaders.Contains(name) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                    ctx.Response.Headers[name] = values.ToArray();
            await answer.Content.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
        });
    }

    public static async Task<RecordingProxy> StartAsync(Uri target)
    {
        var p = new RecordingProxy(target);
        await p._app.StartAsync();
        p.Address = p._app.Urls.First().TrimEnd('/');
        return p;
    }

    /// <summary>Lets the held requests (and those to come) through.</summary>
    public void Release() => _gate.TrySetResult();

    /// <summary>Holds the next requests that match <see cref="HoldSuffix"/> again.</summary>
    public void Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Count(string pathPrefix) => Requests.Count(r => r.Split(' ', 2)[1].StartsWith(pathPrefix, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        Release();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _client.Dispose();
    }
}
