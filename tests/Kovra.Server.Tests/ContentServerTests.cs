/*
 * Checks what a running ContentServer publishes and what it withholds. InitializeAsync fills a
 * temporary root with catalogues, content, web pages, printable pages and two decoy secrets, then
 * starts the server on a free port; the byte arrays kept in fields are what later answers are
 * compared with. Ordinary requests go through the shared HttpClient, while a raw socket or RawHttp
 * is used where the exact bytes on the wire matter. DisposeAsync stops the client and server
 * before the folder is removed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kovra.Server.Tests;

public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// Written both beside and inside the upload folder. Tests search answers for this text, so a
    /// leak is noticed whatever the status code says.
    /// </summary>
    private const string Secret = "root-secret-never-served";

    private readonly ContentRoot root = new();
    private readonly HttpClient http = new();
    private ContentServer server = null!;
    private byte[] markerData = [];
    private byte[] cover = [];
    private byte[] bundle = [];

    public async Task InitializeAsync()
    {
        // The placeholder appears twice and the name is Cyrillic, so the tests see whether every
        // placeholder is filled in and whether the length is counted in bytes.
        root.Write("upload/kovra.json", """{ "prod": "${SERVER}/content/", "Info": { "urlTest": "${SERVER}/test" }, "Journals": [ { "name": "Космос" } ] }""");
        root.Write("upload/testwin.json", """{"prod":"${SERVER}/content/"}""");
        root.Write("upload/other.json", "{}");
        root.Write("secret.txt", Secret);
        root.Write("upload/secret.txt", Secret);
        // The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. The pattern repeats
        // only every 256 bytes, which means a range that starts a few bytes off will not match.
        markerData = root.Write("content/android/kosmos/kosmos.dat", Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray());
        // Several of the pieces a file is sent in, and an odd end, so pieces and ranges meet anywhere.
        bundle = root.Write("content/android/kosmos/kosmos.pack3d", RandomBytes(3 * FileSendingBody.PieceBytes + 12_345));
        // The space and Cyrillic letters in the name make the server decode a percent-encoded
        // address before it can find the file.
        cover = root.Write("content/img/Космос обложка.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 0xFF, 0xD9]);
        root.Write("site/privacy.html", "<!doctype html><meta charset=\"utf-8\"><h1>Политика конфиденциальности</h1>");
        root.Write("print/kosmos-01-kosmos_planet.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Path, Port = 0 });
        http.BaseAddress = server.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        root.Dispose();
    }

    [Fact]
    public void Listens_on_loopback_with_the_chosen_port()
    {
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
        // The published address has no trailing slash, because catalogues add their own after the
        // placeholder.
        Assert.Equal($"http://127.0.0.1:{server.BaseAddress.Port}", server.PublishedAddress);
    }

    [Theory]
    [InlineData("kovra.json")]
    [InlineData("testwin.json")]
    public async Task Serves_catalogues_with_its_own_address_and_exact_length(string name)
    {
        var onDisk = await File.ReadAllTextAsync(Path.Combine(root.Path, "upload", name));
        // The expected text is built from the file on disk with only the placeholder replaced, so
        // spacing and the rest of the JSON must come through untouched.
        var expected = Encoding.UTF8.GetBytes(onDisk.Replace("${SERVER}", server.PublishedAddress, StringComparison.Ordinal));

        using var response = await http.GetAsync($"/upload/{name}?r=48213");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // The length is that of the body after replacement, in UTF-8 bytes: the six letters of
        // "Космос" count as 12. The length on disk or a count of characters would be wrong.
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        // The property is a nullable bool, null when the header is absent, so the check is for not
        // true instead of false.
        Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(expected, body);
        Assert.DoesNotContain("${SERVER}", Encoding.UTF8.GetString(body), StringComparison.Ordinal);
        Assert.Contains($"\"{server.PublishedAddress}/content/\"", Encoding.UTF8.GetString(body), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Catalogue_edits_are_served_without_a_restart()
    {
        // Overwrites a catalogue that was there when the server started; the next request must
        // show the new text, so an old copy must not be served.
        root.Write("upload/testwin.json", """{"version":9}""");
        Assert.Equal("""{"version":9}""", await http.GetStringAsync("/upload/testwin.json"));
    }

    [Fact]
    public async Task Head_of_a_catalogue_gives_its_length_without_a_body()
    {
        using var get = await http.GetAsync("/upload/kovra.json");
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/upload/kovra.json"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD must report the length after the address is filled in, the same as GET, so the
        // server has to work out the body even though it does not send it.
        Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/content/android/kosmos/kosmos.dat")]
    [InlineData("/content/android/kosmos/kosmos.dat?r=99999")]
    [InlineData("/content/img/%D0%9A%D0%BE%D1%81%D0%BC%D0%BE%D1%81%20%D0%BE%D0%B1%D0%BB%D0%BE%D0%B6%D0%BA%D0%B0.jpg?r=7")]
    public async Task Serves_content_files_whole_with_their_length(string target)
    {
        var expected = target.Contains(".dat", StringComparison.Ordinal) ? markerData : cover;
        using var response = await http.GetAsync(target);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Serves_a_byte_range_of_a_content_file()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/content/android/kosmos/kosmos.dat");
        // Both ends of an HTTP range are inclusive, so 1000 to 1999 is 1000 bytes. The C# range
        // below excludes its end, hence 2000.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal(markerData[1000..2000], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// In order: the whole file, its first byte, 21 bytes across the first piece boundary, a long
    /// stretch from inside the first piece into the third, an open-ended tail from the last
    /// boundary, and the very last byte.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(0L, 0L)]
    [InlineData(FileSendingBody.PieceBytes - 10L, FileSendingBody.PieceBytes + 10L)]
    [InlineData(5L, 2L * FileSendingBody.PieceBytes + 77)]
    [InlineData(3L * FileSendingBody.PieceBytes, null)]
    [InlineData(3L * FileSendingBody.PieceBytes + 12_344, 3L * FileSendingBody.PieceBytes + 12_344)]
    public async Task Serves_a_file_of_many_pieces_exactly_whole_or_in_ranges(long? from, long? to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/content/android/kosmos/kosmos.pack3d");
        if (from is not null) request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await http.SendAsync(request);
        // Turns the inclusive end into an exclusive one, and a missing end into the end of the
        // file. From 3 * PieceBytes with no end, this gives the last 12,345 bytes.
        var expected = from is null ? bundle : bundle[(int)from..(int)((to ?? bundle.Length - 1) + 1)];
        Assert.Equal(from is null ? HttpStatusCode.OK : HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Sends_files_one_after_another_on_one_connection()
    {
        // Two requests on one socket: a file sent short or long of its Content-Length would run the
        // second answer into the first body or make the server drop the connection.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        await using var stream = client.GetStream();
        string get = $"GET /content/android/kosmos/kosmos.pack3d HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\n";
        // Both requests go out in one write. Only the second asks to close, and that close is what
        // lets CopyToAsync finish; if it never comes, the timeout ends the wait after 10 seconds.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(get + "\r\n" + get + "Connection: close\r\n\r\n"));
        using var all = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await stream.CopyToAsync(all, timeout.Token);
        var bytes = all.ToArray();
        int at = 0;
        for (int i = 0; i < 2; i++)
        {
            // The index counts from the current position, not from the start of the buffer. It
            // therefore serves as the header length below, and 4 more bytes skip the blank line
            // that ends the headers.
            int end = bytes.AsSpan(at).IndexOf("\r\n\r\n"u8);
            Assert.True(end >= 0, $"answer {i} has no end of headers");
            string head = Encoding.ASCII.GetString(bytes, at, end);
            Assert.StartsWith("HTTP/1.1 200", head, StringComparison.Ordinal);
            Assert.Contains($"Content-Length: {bundle.Length}", head, StringComparison.OrdinalIgnoreCase);
            at += end + 4;
            // Min keeps the slice inside the buffer, so a body cut short fails as a mismatch and
            // not as a range error.
            Assert.Equal(bundle, bytes.AsSpan(at, Math.Min(bundle.Length, bytes.Length - at)).ToArray());
            at += bundle.Length;
        }
        // Nothing may follow the second body; bytes left over would mean that more was sent than
        // announced.
        Assert.Equal(bytes.Length, at);
    }

    [Fact]
    public async Task Head_of_a_content_file_gives_its_length()
    {
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/content/android/kosmos/kosmos.dat"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(markerData.Length, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// Covers missing files, folders with and without a trailing slash, and names without their
    /// area. In upload, other.json and secret.txt exist but are not served, and KOVRA.JSON shows
    /// that the name is matched by case.
    /// </summary>
    [Theory]
    [InlineData("/content/android/kosmos/missing.dat")]
    [InlineData("/content/android/kosmos/")]
    [InlineData("/content/android")]
    [InlineData("/content/")]
    [InlineData("/content")]
    [InlineData("/")]
    [InlineData("/upload/")]
    [InlineData("/upload/other.json")]
    [InlineData("/upload/secret.txt")]
    [InlineData("/upload/KOVRA.JSON")]
    [InlineData("/secret.txt")]
    [InlineData("/kovra.json")]
    [InlineData("/site/missing.html")]
    [InlineData("/site/")]
    [InlineData("/print")]
    public async Task Answers_404_for_anything_that_is_not_a_served_file(string target)
    {
        using var response = await http.GetAsync(target);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain(Secret, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Tries to climb out with plain dots, escaped dots, escaped slashes, backslashes and doubled
    /// slashes, in more than one area, since each prefix needs the same guard.
    /// </summary>
    [Theory]
    [InlineData("/content/../secret.txt")]
    [InlineData("/content/../../../../etc/passwd")]
    [InlineData("/content/%2e%2e/secret.txt")]
    [InlineData("/content/%2E%2E/%2E%2E/etc/passwd")]
    [InlineData("/content/android/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/content/..%2fsecret.txt")]
    [InlineData("/content/%2e%2e%2fsecret.txt")]
    [InlineData("/content/..%5csecret.txt")]
    [InlineData("/content/..\\secret.txt")]
    [InlineData("/content//etc/passwd")]
    [InlineData("/content/%2fetc%2fpasswd")]
    [InlineData("/content/%2F..%2F..%2Fsecret.txt")]
    [InlineData("/upload/../secret.txt")]
    [InlineData("/upload/%2e%2e/secret.txt")]
    [InlineData("/upload/..%2fsecret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/site/../secret.txt")]
    [InlineData("/site/%2e%2e/secret.txt")]
    [InlineData("/print/..%2fsecret.txt")]
    [InlineData("/print/%2e%2e/%2e%2e/etc/passwd")]
    public async Task Never_serves_anything_outside_the_content_area(string target)
    {
        // RawHttp is used because HttpClient would fold "/content/../" in its Uri before sending,
        // and the server would not see the climb. A 400 is as good as a 404 here; "root:" is text
        // found in a passwd file.
        var (status, response) = await RawHttp.GetAsync(server.BaseAddress, target);
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(Secret, response, StringComparison.Ordinal);
        Assert.DoesNotContain("root:", response, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/site/privacy.html", "text/html")]
    [InlineData("/site/privacy.html?r=12", "text/html")]
    [InlineData("/print/kosmos-01-kosmos_planet.png", "image/png")]
    public async Task Serves_the_library_s_web_pages_and_printable_pages(string target, string type)
    {
        // Turns the address into a path under the root: "/site/privacy.html?r=12" becomes
        // "site/privacy.html". The leading slash has to go, because Path.Combine drops the root
        // when the second part is rooted.
        var file = target.Split('?')[0].TrimStart('/');
        var expected = await File.ReadAllBytesAsync(Path.Combine(root.Path, file));

        using var response = await http.GetAsync(target);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        // Only HTML must name its charset, which the browser needs for the Cyrillic text; the
        // image has none.
        if (type == "text/html") Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
    }

    [Fact]
    public async Task Other_methods_are_not_served()
    {
        // A POST to a catalogue that GET would serve is answered with 404, like an unknown
        // address, and not with 405.
        using var response = await http.PostAsync("/upload/kovra.json", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("{}", await File.ReadAllTextAsync(Path.Combine(root.Path, "upload", "other.json")));
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated. Random
        // data also shows up pieces that are swapped or sent twice, which a short repeating
        // pattern could hide.
        new Random(5).NextBytes(bytes);
        return bytes;
    }
}
