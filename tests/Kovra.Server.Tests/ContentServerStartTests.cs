/*
 * Covers how a ContentServer starts and stops: which options it accepts, how it fails on bad ones,
 * and what it serves from a nearly empty root. Tests that need a root make their own, and servers
 * that start listen on a free port, so the tests do not depend on one another.
 */
using System.Net;
using System.Net.Sockets;

namespace Kovra.Server.Tests;

public class ContentServerStartTests
{
    [Fact]
    public async Task A_root_without_content_still_serves_catalogues_and_404s_the_rest()
    {
        using var root = new ContentRoot();
        root.Write("upload/kovra.json", "{}");
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Path });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Equal("{}", await http.GetStringAsync("/upload/kovra.json"));
        // No such catalogue was written and there is no content folder at all; both must end in
        // 404 and not in a server error.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/upload/testwin.json")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/content/android/x.dat")).StatusCode);
    }

    [Fact]
    public async Task A_public_address_replaces_the_listening_one_in_catalogues()
    {
        using var root = new ContentRoot();
        root.Write("upload/kovra.json", """{"prod":"${SERVER}/content/"}""");
        // The address ends in a slash and the template has one after ${SERVER}. The result must
        // hold a single slash, so the server drops the trailing one.
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Path, PublicBaseAddress = "http://books.local:8080/" });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Equal("""{"prod":"http://books.local:8080/content/"}""", await http.GetStringAsync("/upload/kovra.json"));
    }

    [Fact]
    public async Task Stopping_closes_the_port()
    {
        using var root = new ContentRoot();
        var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Path });
        // The address is read before the stop because the connection attempt below needs it
        // afterwards.
        var address = server.BaseAddress;
        await server.DisposeAsync();
        // The second call checks that disposing twice does no harm.
        await server.DisposeAsync();

        using var client = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(address.Host, address.Port));
    }

    [Fact]
    public async Task A_missing_root_is_refused_with_its_path()
    {
        // The random part makes sure that the folder does not exist.
        var missing = Path.Combine(Path.GetTempPath(), "kovra-no-such-root-" + Guid.NewGuid().ToString("N"));
        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServer.StartAsync(new ContentServerOptions { Root = missing }));
        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The host must be an IP address, so names, trailing text and an empty string fail, as do
    /// ports outside 0 to 65535. ThrowsAsync wants exactly ArgumentException: a derived type such
    /// as ArgumentOutOfRangeException would fail the test.
    /// </summary>
    [Theory]
    [InlineData("example.org", 0)]
    [InlineData("127.0.0.1; rm -rf /", 0)]
    [InlineData("", 0)]
    [InlineData("127.0.0.1", -1)]
    [InlineData("127.0.0.1", 70000)]
    public async Task Bad_hosts_and_ports_are_refused(string host, int port)
    {
        using var root = new ContentRoot();
        await Assert.ThrowsAsync<ArgumentException>(() => ContentServer.StartAsync(new ContentServerOptions { Root = root.Path, Host = host, Port = port }));
    }

    [Fact]
    public async Task A_taken_port_fails_to_start_with_an_io_error()
    {
        using var root = new ContentRoot();
        // The listener takes a free loopback port and holds it until the finally block, so the
        // server's own bind is sure to collide. ThrowsAny accepts types derived from IOException.
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        try
        {
            var port = ((IPEndPoint)holder.LocalEndpoint).Port;
            await Assert.ThrowsAnyAsync<IOException>(() => ContentServer.StartAsync(new ContentServerOptions { Root = root.Path, Port = port }));
        }
        finally
        {
            holder.Stop();
        }
    }
}
