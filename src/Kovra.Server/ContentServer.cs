using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kovra.Server;

/// <summary>
/// The content server: publishes the catalogues at "/upload/kovra.json" and "/upload/testwin.json"
/// (with <c>${SERVER}</c> replaced by the server's own address) and every file of the content area
/// at "/content/...". Query strings are ignored (the app adds "?r=NNNN" against caches), missing
/// files and directories answer 404, and every file goes out with a Content-Length because the
/// app's progress bars are computed from it. Range and HEAD requests work on content files.
/// The library's own web pages (the pages its catalogue's links open) are served at "/site/..."
/// its printable pages at "/print/..." and its city map site (place list, previews, icons) at
/// "/map/...", from the root's folders of those names when present.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>The catalogue files served from the root's <c>upload/</c> folder.</summary>
    public static readonly IReadOnlyList<string> CatalogueNames = ["kovra.json", "testwin.json"];

    /// <summary>Folders of the root served as they are, each at "/" + its name.</summary>
    public static readonly IReadOnlyList<string> PageFolders = ["site", "print", "map"];

    /// <summary>The text in a catalogue that is replaced by <see cref="PublishedAddress"/> when it is served.</summary>
    public const string ServerToken = CatalogueFile.Token;

    private readonly WebApplication app;
    private readonly PhysicalFileProvider? contentFiles;
    private readonly List<PhysicalFileProvider> pageFiles = [];
    // The port is only known once Kestrel has bound it; a request that races the end of start-up
    // waits for the address instead of getting a catalogue with a wrong one.
    private readonly TaskCompletionSource<byte[]> publishedBytes = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int stopped;

    private ContentServer(WebApplication app, PhysicalFileProvider? contentFiles, string root)
    {
        this.app = app;
        this.contentFiles = contentFiles;
        Root = root;
    }

    /// <summary>The address the server listens on, e.g. "http://127.0.0.1:40123/".</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>What replaces <c>${SERVER}</c> in catalogues: "http://127.0.0.1:40123", without a trailing "/".</summary>
    public string PublishedAddress { get; private set; } = string.Empty;

    /// <summary>The full path of the content root.</summary>
    public string Root { get; }

    /// <summary>The developer upload; none unless <see cref="ContentServerOptions.UploadToken"/> is set.</summary>
    public FileUploads? FileUploads { get; private set; }

    /// <summary>The bug report stand-ins; none unless <see cref="ContentServerOptions.BugReportDirectory"/> is set.</summary>
    public BugReportStandIns? BugReports { get; private set; }

    /// <summary>Starts listening; the returned server runs until <see cref="StopAsync"/> or disposal.</summary>
    /// <exception cref="DirectoryNotFoundException">The content root does not exist.</exception>
    /// <exception cref="ArgumentException">The host is not an IP address or "localhost", or the port is out of range.</exception>
    /// <exception cref="IOException">The address cannot be bound (for example the port is taken).</exception>
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Root))
        {
            throw new ArgumentException("The content root folder is not set.", nameof(options));
        }

        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"The content root folder \"{root}\" does not exist.");
        }

        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentException($"Port {options.Port} is out of range (0 to 65535).", nameof(options));
        }

        var address = ParseHost(options.Host);

        // An empty builder: no configuration files or environment variables from the content
        // root or the machine can change where this server listens or what it serves.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Room for a few pieces of a file being sent, so the socket drains one while the next is read.
            kestrel.Limits.MaxResponseBufferSize = 4 * FileSendingBody.PieceBytes;
            kestrel.Listen(address, options.Port);
        });

        var contentDir = Path.Combine(root, "content");
        var contentFiles = Directory.Exists(contentDir) ? new PhysicalFileProvider(contentDir) : null;
        var app = builder.Build();
        var server = new ContentServer(app, contentFiles, root);

        if (!string.IsNullOrWhiteSpace(options.BugReportDirectory))
        {
            server.BugReports = new BugReportStandIns(options.BugReportDirectory, options.BugReportMaxBytes);
            app.Use(server.BugReports.Handle);
        }

        if (!string.IsNullOrWhiteSpace(options.UploadToken))
        {
            var uploads = string.IsNullOrWhiteSpace(options.UploadDirectory) ? Path.Combine(root, "uploaded") : options.UploadDirectory;
            server.FileUploads = new FileUploads(options.UploadToken, uploads, options.UploadMaxBytes);
            app.Use(server.FileUploads.Handle);
        }

        app.Use(SendFilesFast);
        app.Use(server.ServeCatalogue);
        app.Use(server.RefuseLinksOutOfRoot);
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = "/content",
            FileProvider = (IFileProvider?)contentFiles ?? new NullFileProvider(),
            ContentTypeProvider = CreateContentTypes(),
            // Marker databases (.dat) and asset bundles (.pack3d) have no registered type.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        foreach (var folder in PageFolders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            var files = new PhysicalFileProvider(dir);
            server.pageFiles.Add(files);
            app.UseStaticFiles(new StaticFileOptions { RequestPath = "/" + folder, FileProvider = files, ContentTypeProvider = CreateContentTypes() });
        }
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            contentFiles?.Dispose();
            server.pageFiles.ForEach(f => f.Dispose());
            throw;
        }

        var listening = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        server.BaseAddress = Reachable(new Uri(listening.TrimEnd('/') + "/"), address);
        server.PublishedAddress = string.IsNullOrWhiteSpace(options.PublicBaseAddress)
            ? server.BaseAddress.GetLeftPart(UriPartial.Authority)
            : options.PublicBaseAddress.TrimEnd('/');
        server.publishedBytes.SetResult(Encoding.UTF8.GetBytes(server.PublishedAddress));
        return server;
    }

    /// <summary>Stops listening; requests in flight get a short grace period.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        contentFiles?.Dispose();
        pageFiles.ForEach(f => f.Dispose());
    }

    /// <summary>Waits until the server stops (after <see cref="StopAsync"/> or the host's shutdown).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    /// <summary>
    /// A server listening on every interface (0.0.0.0 or ::) is not reached at that address: it is
    /// published at this machine's first address on a working network, or at the loopback address
    /// when there is none.
    /// </summary>
    private static Uri Reachable(Uri listening, IPAddress bound)
    {
        if (!bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any)) return listening;
        var host = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                        && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            ?? IPAddress.Loopback;
        return new UriBuilder(listening) { Host = host.ToString() }.Uri;
    }

    /// <summary>
    /// A file of the content area or of a page folder whose real path (symbolic links followed)
    /// leaves its folder is not served: a link in the library cannot publish the rest of the disk.
    /// </summary>
    private async Task RefuseLinksOutOfRoot(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        foreach (var folder in PageFolders.Prepend("content"))
        {
            var prefix = "/" + folder + "/";
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var dir = Path.Combine(Root, folder);
            var file = Path.GetFullPath(Path.Combine(dir, Uri.UnescapeDataString(path[prefix.Length..])));
            if ((File.Exists(file) || Directory.Exists(file)) && !RealPathUnder(file, dir))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            break;
        }
        await next(context).ConfigureAwait(false);
    }

    private static bool RealPathUnder(string file, string dir)
    {
        var realDir = RealPath(dir);
        var realFile = RealPath(file);
        if (realDir is null || realFile is null) return false;
        return realFile.StartsWith(realDir.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it followed; null for a dangling or looping link.</summary>
    private static string? RealPath(string path, int depth = 0)
    {
        if (depth > 32) return null;
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is not null)
            {
                FileSystemInfo? target;
                try
                {
                    target = info.ResolveLinkTarget(returnFinalTarget: true);
                }
                catch (IOException)
                {
                    return null; // a loop of links
                }
                if (target is null || !target.Exists) return null;
                var resolved = RealPath(target.FullName, depth + 1);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Puts the faster file-sending path (<see cref="FileSendingBody"/>) under everything after it.</summary>
    private static Task SendFilesFast(HttpContext context, RequestDelegate next)
    {
        context.Features.Set<IHttpResponseBodyFeature>(new FileSendingBody(context.Features.GetRequiredFeature<IHttpResponseBodyFeature>()));
        return next(context);
    }

    private static IPAddress ParseHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        return IPAddress.TryParse(host, out var address)
            ? address
            : throw new ArgumentException($"Host \"{host}\" is not an IP address or \"localhost\".", nameof(host));
    }

    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".html"] = "text/html; charset=utf-8";
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".pack3d"] = "application/octet-stream";
        types.Mappings[".dat"] = "application/octet-stream";
        return types;
    }

    private async Task ServeCatalogue(HttpContext context, RequestDelegate next)
    {
        var name = CatalogueName(context.Request.Path);
        var isGet = HttpMethods.IsGet(context.Request.Method);
        var isHead = HttpMethods.IsHead(context.Request.Method);
        if (name is null || !(isGet || isHead))
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        byte[] file;
        try
        {
            file = await File.ReadAllBytesAsync(Path.Combine(Root, "upload", name), context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var address = await publishedBytes.Task.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        var body = CatalogueFile.Substitute(file, address);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.ContentLength = body.Length;
        if (isGet)
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static string? CatalogueName(PathString path)
    {
        foreach (var name in CatalogueNames)
        {
            if (string.Equals(path.Value, "/upload/" + name, StringComparison.Ordinal))
            {
                return name;
            }
        }

        return null;
    }
}
