/*
 * Runs a local HTTP server whose routes each play one kind of answer for the web request tests.
 * xUnit awaits InitializeAsync before the tests that share the fixture and DisposeAsync after
 * them, so BaseUrl and Url are usable only in between. Bodies come from Pattern, which lets a test
 * compute the bytes it should have received, and HeldGate lets a test decide when "/held" goes on.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kovra.Engine.Tests.Web;

/// <summary>
/// A real Kestrel server on 127.0.0.1 with a free port, answering the ways a content server
/// can: whole bodies, errors, a body held half-way, a dropped connection and stalls.
/// </summary>
public sealed class ContentServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Set once the server has started; while it is null, DisposeAsync has nothing to stop.
    /// </summary>
    private WebApplication? _app;

    public const int BigSize = 200_000;

    /// <summary>Released by a test to let "/held" send its second half.</summary>
    public SemaphoreSlim HeldGate { get; } = new(0);

    public string BaseUrl { get; private set; } = "";

    public static byte[] Pattern(int length)
    {
        var data = new byte[length];
        // The cast keeps the low eight bits: the bytes run 7, 38, 69 and so on, and index 9 wraps
        // from 286 to 30. As 31 is odd, all 256 values appear before the sequence repeats, so
        // shifted or missing bytes tend to show.
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 31 + 7);
        return data;
    }

    public string Url(string path) => BaseUrl + path;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port, so the real one is known only after StartAsync.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();

        app.MapGet("/bytes/{n:int}", async (int n, HttpContext ctx) =>
        {
            ctx.Response.ContentLength = n;
            await ctx.Response.Body.WriteAsync(Pattern(n));
        });
        app.MapGet("/text", () => Results.Text("héllo, мир", "text/plain; charset=utf-8"));
        app.MapGet("/missing", () => Results.Text("no such file", "text/plain", statusCode: 404));
        app.MapGet("/held", async (HttpContext ctx) =>
        {
            var data = Pattern(BigSize);
            // The full length is announced before the first half is sent, which lets the client
            // work out that it has 0.5 of the body.
            ctx.Response.ContentLength = BigSize;
            await ctx.Response.Body.WriteAsync(data.AsMemory(0, BigSize / 2));
            // Without the flush the first half could stay in the server's buffer while the handler
            // waits.
            await ctx.Response.Body.FlushAsync();
            // The wait ends after 20 seconds even without a permit, and the second half is then
            // sent anyway.
            await HeldGate.WaitAsync(TimeSpan.FromSeconds(20));
            await ctx.Response.Body.WriteAsync(data.AsMemory(BigSize / 2));
        });
        app.MapGet("/drop", async (HttpContext ctx) =>
        {
            // Promises 200,000 bytes but delivers 100,000, so the client can tell that the body
            // was cut short.
            ctx.Response.ContentLength = BigSize;
            await ctx.Response.Body.WriteAsync(Pattern(BigSize / 2));
            await ctx.Response.Body.FlushAsync();
            // Gives the flushed half time to reach the client before the connection is cut.
            await Task.Delay(100);
            ctx.Abort();
        });
        app.MapGet("/stall-headers", async (HttpContext ctx) =>
        {
            // Nothing is written before the wait, so the client does not even get a status line.
            // RequestAborted ends the wait as soon as the client hangs up.
            await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
        });
        app.MapGet("/stall-body", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(Pattern(10));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
        });
        app.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            // Joins content type, the test header and body with bars, so one string comparison
            // checks all three.
            return Results.Text($"{ctx.Request.ContentType}|{ctx.Request.Headers["X-Kovra"]}|{body}", "text/plain");
        });

        await app.StartAsync();
        // The trailing slash is removed because the paths given to Url begin with one.
        BaseUrl = app.Urls.First().TrimEnd('/');
        _app = app;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            // Stopping gets at most two seconds, so a request still stalled does not hold up the
            // end of the test run.
            using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
            await _app.DisposeAsync();
        }
    }
}
