using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kovra.App.Tests.Support;

/// <summary>
/// A real Kestrel server on 127.0.0.1 with an ephemeral port, answering from a table of routes.
/// Routes can misbehave on purpose: error statuses, empty bodies, a connection dropped half-way,
/// a body that stalls. Every request path is recorded.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);

    public ConcurrentQueue<string> Requests { get; } = new();
    public string Address { get; private set; } = "";

    private TestServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(async ctx =>
        {
            var p = ctx.Request.Path.Value ?? "/";
            Requests.Enqueue(p + ctx.Request.QueryString.Value);
            if (_routes.TryGetValue(p, out var handler)) await handler(ctx);
            else ctx.Response.StatusCode = 404;
        });
    }

    public static async Task<TestServer> StartAsync()
    {
        var s = new TestServer();
        await s._app.StartAsync();
        s.Address = s._app.Urls.First().TrimEnd('/');
        return s;
    }

    public int RequestCount(string path) => Requests.Count(r => r.Split('?')[0] == path);

    public TestServer Bytes(string path, byte[] body, string type = "application/octet-stream")
    {
        _routes[path] = async ctx =>
        {
            ctx.Response.ContentType = type;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        };
        return this;
    }

    public TestServer Text(string path, string body) => Bytes(path, System.Text.Encoding.UTF8.GetBytes(body), "application/json");

    public TestServer Status(string path, int status, string body = "")
    {
        _routes[path] = async ctx =>
        {
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsync(body);
        };
        return this;
    }

    /// <summary>Announces the whole length, sends the first half, then drops the connection.</summary>
    public TestServer DropHalfway(string path, byte[] body)
    {
        _routes[path] = async ctx =>
        {
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(50);
            ctx.Abort();
        };
        return this;
    }

    /// <summary>Sends the first bytes, then nothing until the gate opens (or a long time passes).</summary>
    public TestServer Stall(string path, byte[] body, TaskCompletionSource? gate = null)
    {
        _routes[path] = async ctx =>
        {
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, Math.Min(4, body.Length)));
            await ctx.Response.Body.FlushAsync();
            var wait = gate?.Task ?? Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
            try
            {
                await wait.WaitAsync(ctx.RequestAborted);
                await ctx.Response.Body.WriteAsync(body.AsMemory(Math.Min(4, body.Length)));
            }
            catch (OperationCanceledException)
            {
                // The client gave up; that is what the test waits for.
            }
        };
        return this;
    }

    /// <summary>Answers with the whole body only once <paramref name="gate"/> opens; nothing at all is sent before.</summary>
    public TestServer After(string path, byte[] body, TaskCompletionSource gate)
    {
        _routes[path] = async ctx =>
        {
            try
            {
                await gate.Task.WaitAsync(ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return; // the client gave up first
            }
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        };
        return this;
    }

    public TestServer Remove(string path)
    {
        _routes.TryRemove(path, out _);
        return this;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
