/*
 * Starts servers on temporary roots to check two limits: links inside the root must not lead
 * requests out of it, and a server listening on every interface must still publish an address that
 * can be dialled. Each test writes its files before the start and asks for them through
 * HttpClient.
 */
using System.Net;

namespace Kovra.Server.Tests;

/// <summary>The server publishes only what lies inside its root, at an address a client can reach.</summary>
public sealed class ContentServerRootTests
{
    [Fact]
    public async Task A_symbolic_link_that_leaves_the_root_is_not_followed()
    {
        using var outside = new ContentRoot();
        outside.Write("private/key.txt", "secret");
        using var root = new ContentRoot();
        root.Write("upload/kovra.json", "{}");
        root.Write("content/img/cover.jpg", "cover");
        root.Write("site/inside.html", "page");
        // Three ways out are laid: a link to a single file, a link to a whole folder under
        // content, and another under site, since the two areas both need the check.
        File.CreateSymbolicLink(Path.Combine(root.Path, "content/img/key.jpg"), Path.Combine(outside.Path, "private/key.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root.Path, "content/all"), outside.Path);
        Directory.CreateSymbolicLink(Path.Combine(root.Path, "site/up"), outside.Path);
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Path });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        foreach (var path in new[] { "/content/img/key.jpg", "/content/all/private/key.txt", "/site/up/private/key.txt" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        // Plain files next to the links are still served, so the 404s above come from the links
        // and not from a server that refuses everything.
        Assert.Equal("cover", await http.GetStringAsync("/content/img/cover.jpg"));
        Assert.Equal("page", await http.GetStringAsync("/site/inside.html"));
    }

    [Fact]
    public async Task Listening_on_every_interface_publishes_a_reachable_address()
    {
        using var root = new ContentRoot();
        root.Write("upload/kovra.json", """{"prod":"${SERVER}/content/"}""");
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Path, Host = "0.0.0.0" });
        Assert.DoesNotContain("0.0.0.0", server.PublishedAddress);
        Assert.NotEqual("0.0.0.0", server.BaseAddress.Host);
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
        var catalogue = await http.GetStringAsync("/upload/kovra.json");
        Assert.Equal($$"""{"prod":"{{server.PublishedAddress}}/content/"}""", catalogue);
        // Parse throws on a host name, so the published host must also be a numeric address.
        var host = IPAddress.Parse(new Uri(server.PublishedAddress).Host);
        Assert.NotEqual(IPAddress.Any, host);
    }
}
