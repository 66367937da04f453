using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kovra.Bench.Faults;

/// <summary>What the fault server does to one request.</summary>
public enum Fault
{
    None,
    /// <summary>Announces the whole length, sends half, drops the connection.</summary>
    Drop,
    /// <summary>Sends a few bytes, then nothing until the client gives up.</summary>
    Stall,
    /// <summary>Announces more bytes than it sends, then ends the response.</summary>
    WrongLength,
    Status500,
    Status404,
    /// <summary>A web page with status 200 in place of the file.</summary>
    Html200,
    /// <summary>The first part of the file, announced as the whole.</summary>
    Truncated,
    /// <summary>The whole length with some bytes flipped.</summary>
    Flipped,
}

/// <summary>
/// A Kestrel server on 127.0.0.1 that serves the files of a content root (swappable between runs)
/// and injects a fault into a request when its plan says so. Counts what it injected.
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    private static readonly Fault[] Kinds = Enum.GetValues<Fault>().Where(f => f != Fault.None).ToArray();
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<Fault, int> _injected = new();
    private readonly object _gate = new();
    private Random _random = new(1);

    private FaultServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(Serve);
    }

    public static async Task<FaultServer> StartAsync()
    {
        var s = new FaultServer();
        await s._app.StartAsync();
        s.Address = s._app.Urls.First().TrimEnd('/');
        return s;
    }

    public string Address { get; private set; } = "";

    /// <summary>The folder whose files are served at "/" (its "content/..." answers "/content/...").</summary>
    public string Root { get; set; } = "";

    /// <summary>The chance that a request gets a fault, 0 to 1.</summary>
    public double FaultRate { get; set; }

    public int Injected => _injected.Values.Sum();

    public IReadOnlyDictionary<Fault, int> InjectedByKind => _injected;

    public void Reseed(int seed)
    {
        lock (_gate) _random = new Random(seed);
    }

    private Fault Next()
    {
        lock (_gate)
        {
            if (_random.NextDouble() >= FaultRate) return Fault.None;
            return Kinds[_random.Next(Kinds.Length)];
        }
    }

    private int NextInt(int max)
    {
        lock (_gate) return _random.Next(max);
    }

    private async Task Serve(HttpContext ctx)
    {
        var rel = Uri.UnescapeDataString((ctx.Request.Path.Value ?? "/").TrimStart('/'));
        var file = Path.GetFullPath(Path.Combine(Root, rel));
        if (!file.StartsWith(Path.GetFullPath(Root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var body = await File.ReadAllBytesAsync(file);
        var fault = Next();
        if (fault != Fault.None) _injected.AddOrUpdate(fault, 1, (_, n) => n + 1);
        try
        {
            switch (fault)
            {
                case Fault.None:
                    await Send(ctx, body, body.Length);
                    break;
                case Fault.Drop:
                    ctx.Response.ContentLength = body.Length;
                    await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await ctx.Response.Body.FlushAsync();
                    ctx.Abort();
                    break;
                case Fault.Stall:
                    ctx.Response.ContentLength = body.Length;
                    await ctx.Response.Body.WriteAsync(body.AsMemory(0, Math.Min(4, body.Length)));
                    await ctx.Response.Body.FlushAsync();
                    await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
                    break;
                case Fault.WrongLength:
                    ctx.Response.ContentLength = body.Length + 100;
                    await ctx.Response.Body.WriteAsync(body);
                    await ctx.Response.Body.FlushAsync();
                    ctx.Abort();
                    break;
                case Fault.Status500:
                    ctx.Response.StatusCode = 500;
                    await ctx.Response.WriteAsync("Internal Server Error");
                    break;
                case Fault.Status404:
                    ctx.Response.StatusCode = 404;
                    break;
                case Fault.Html200:
                    ctx.Response.ContentType = "text/html";
                    var page = "<!DOCTYPE html><html><body><h1>Captive portal</h1></body></html>"u8.ToArray();
                    await Send(ctx, page, page.Length);
                    break;
                case Fault.Truncated:
                    await Send(ctx, body, Math.Max(1, body.Length - 1 - NextInt(Math.Max(1, body.Length / 2))));
                    break;
                case Fault.Flipped:
                    var flipped = (byte[])body.Clone();
                    for (int i = NextInt(Math.Max(1, flipped.Length / 8)); i < flipped.Length; i += 1 + NextInt(4096)) flipped[i] ^= 0x5A;
                    await Send(ctx, flipped, flipped.Length);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            // The client gave up on a stall or went away: that is the point of the fault.
        }
        catch (IOException)
        {
            // The connection was closed under the response.
        }
    }

    private static async Task Send(HttpContext ctx, byte[] body, int length)
    {
        ctx.Response.ContentLength = length;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, length), ctx.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
