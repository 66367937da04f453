/*
 * Checks how ContentAddress turns the addresses in a catalogue into full ones, and how
 * EmbeddedServer carries its port from one launch to the next. The address tests are pure tables
 * of input and expected text. The port tests work through a file named by EmbeddedServer.PortFile
 * in the data directory: StartAsync leaves the port there, and Remembered reads it back, giving 0
 * when the text is no usable port.
 */
using ArLib;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Server;

namespace Kovra.App.Tests.Store;

/// <summary>Content addresses resolved as the web resolves links, and the embedded server's remembered port.</summary>
public sealed class ContentAddressTests
{
    /// <summary>
    /// A leading slash replaces the whole path of the base, so "/other/a.jpg" loses "content/",
    /// while an absolute address ignores the base. Null and empty both give the base itself.
    /// </summary>
    [Theory]
    [InlineData("http://h:81/content/", "img/a.jpg", "http://h:81/content/img/a.jpg")]
    [InlineData("http://h:81/content/android/", "kosmos/k.xml", "http://h:81/content/android/kosmos/k.xml")]
    [InlineData("http://h:81/content/", "/other/a.jpg", "http://h:81/other/a.jpg")]
    [InlineData("http://h:81/content/", "https://cdn.example.org/a.jpg", "https://cdn.example.org/a.jpg")]
    [InlineData("http://h:81/content/", "", "http://h:81/content/")]
    [InlineData("http://h:81/content/", null, "http://h:81/content/")]
    // A base that is not a web address is joined as text, as before.
    [InlineData("content/", "img/a.jpg", "content/img/a.jpg")]
    public void Resolve_follows_the_web_rules_when_given(string baseAddress, string? address, string expected)
        => Assert.Equal(expected, ContentAddress.Resolve(baseAddress, address));

    /// <summary>
    /// The relative prod starts from the catalogue's folder, not its file: "/lib/upload/kovra.json"
    /// gives "/lib/upload/", and "../content/" then climbs to "/lib/content/". The query takes no
    /// part. An empty prod stays empty instead of becoming the catalogue's address.
    /// </summary>
    [Theory]
    [InlineData("http://h:81/upload/kovra.json", "../content/", "http://h:81/content/")]
    [InlineData("http://h:81/lib/upload/kovra.json", "../content/", "http://h:81/lib/content/")]
    [InlineData("http://h:81/upload/kovra.json?r=5", "../content/", "http://h:81/content/")]
    [InlineData("http://h:81/upload/kovra.json", "http://other:82/content/", "http://other:82/content/")]
    [InlineData("http://h:81/upload/kovra.json", "", "")]
    public void Prod_resolves_against_the_catalogue_address(string catalogue, string prod, string expected)
        => Assert.Equal(expected, ContentAddress.Prod(catalogue, prod));

    [Fact]
    public async Task The_embedded_server_keeps_its_port_across_launches_and_falls_back_when_it_is_taken()
    {
        using var data = new TempDir();
        using var root = new TempDir();
        Directory.CreateDirectory(Path.Combine(root.Path, "upload"));
        int first;
        // The server is disposed when this statement ends, which frees the port for the second
        // launch; only the number is kept.
        await using (var server = await EmbeddedServer.StartAsync(root.Path, data.Path, 0))
            first = server.BaseAddress.Port;
        Assert.Equal(first, EmbeddedServer.Remembered(Path.Combine(data.Path, EmbeddedServer.PortFile)));

        // The same data directory is passed again, since the remembered port lives there; a fresh
        // one would have nothing to recall.
        await using (var again = await EmbeddedServer.StartAsync(root.Path, data.Path, 0))
        {
            Assert.Equal(first, again.BaseAddress.Port);
            // While that port is in use, the next launch takes another and remembers it.
            await using var other = await EmbeddedServer.StartAsync(root.Path, data.Path, 0);
            Assert.NotEqual(first, other.BaseAddress.Port);
            Assert.Equal(other.BaseAddress.Port, EmbeddedServer.Remembered(Path.Combine(data.Path, EmbeddedServer.PortFile)));
        }
    }

    /// <summary>
    /// A trailing line break is tolerated, but 70000 is above the highest TCP port, 65535, and
    /// counts as none, just like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("8123\n", 8123)]
    [InlineData("", 0)]
    [InlineData("x", 0)]
    [InlineData("70000", 0)]
    [InlineData("-5", 0)]
    public void A_remembered_port_that_does_not_read_counts_as_none(string text, int expected)
    {
        using var data = new TempDir();
        var file = Path.Combine(data.Path, EmbeddedServer.PortFile);
        File.WriteAllText(file, text);
        Assert.Equal(expected, EmbeddedServer.Remembered(file));
    }
}
