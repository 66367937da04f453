/*
 * Exercises the upload route end to end: a real ContentServer is started for each test with one
 * folder to serve and a separate one to receive uploads. Post builds the multipart request and
 * hands back just the status code, and the tests then look at the receiving folder on disk to see
 * what the server did. The shared server has a token; the last test starts its own without one, so
 * the two configurations never mix.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kovra.Server.Tests;

/// <summary>The developer upload "/api/v1/files/" over real HTTP on 127.0.0.1.</summary>
public sealed class FileUploadsTests : IAsyncLifetime
{
    private const string Token = "s3cret-token";
    private readonly ContentRoot root = new();
    private readonly ContentRoot store = new();
    private readonly HttpClient http = new();
    private ContentServer server = null!;

    public async Task InitializeAsync()
    {
        root.Write("upload/kovra.json", "{}");
        // Port 0 lets the system pick a free port, so the client's base address can only be set
        // once the server has started. The 1024-byte limit is what the oversized row of Refusals
        // runs into.
        server = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = root.Path, Port = 0, UploadToken = Token, UploadDirectory = store.Path, UploadMaxBytes = 1024,
        });
        http.BaseAddress = server.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server stops before the two folders are removed, so it is not still using them when
        // they go.
        await server.DisposeAsync();
        root.Dispose();
        store.Dispose();
    }

    /// <summary>
    /// A null token sends no Authorization header at all, which is a different case from a wrong
    /// token.
    /// </summary>
    private async Task<HttpStatusCode> Post(string? token, string fileName, byte[] content, string field = "file")
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(content);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        form.Add(file, field, fileName);
        using var request = new HttpRequestMessage(HttpMethod.Post, FileUploads.Path) { Content = form };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task With_the_token_a_json_file_is_stored_whole_and_replaces_an_older_one()
    {
        Assert.Equal(HttpStatusCode.Created, await Post(Token, "kovra.json", "{\"a\":1}"u8.ToArray()));
        Assert.Equal(HttpStatusCode.Created, await Post(Token, "kovra.json", "{\"Journals\":[]}"u8.ToArray()));
        Assert.Equal("{\"Journals\":[]}", File.ReadAllText(Path.Combine(store.Path, "kovra.json")));
        // Exactly one name may remain, so the second upload must leave neither a temporary file
        // nor a copy of the first.
        Assert.Equal(["kovra.json"], Directory.GetFiles(store.Path).Select(Path.GetFileName));
        // What was received is not served back.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/uploaded/kovra.json")).StatusCode);
    }

    /// <summary>
    /// Each row breaks one condition of an otherwise accepted request. Token + "x" catches a
    /// comparison that only looks at the start. The last body is valid JSON of 2002 bytes, so its
    /// size alone earns the 413 instead of a 400.
    /// </summary>
    public static TheoryData<string?, string, string, string, HttpStatusCode> Refusals => new()
    {
        { null, "kovra.json", "{}", "file", HttpStatusCode.Unauthorized },
        { "wrong", "kovra.json", "{}", "file", HttpStatusCode.Unauthorized },
        { Token + "x", "kovra.json", "{}", "file", HttpStatusCode.Unauthorized },
        { Token, "../kovra.json", "{}", "file", HttpStatusCode.BadRequest },
        { Token, ".kovra.json", "{}", "file", HttpStatusCode.BadRequest },
        { Token, "kovra.exe", "{}", "file", HttpStatusCode.BadRequest },
        { Token, "kovra.json", "{}", "other", HttpStatusCode.BadRequest },
        { Token, "kovra.json", "not json {", "file", HttpStatusCode.BadRequest },
        { Token, "kovra.json", "[" + new string(' ', 2000) + "]", "file", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_without_the_token_a_plain_json_name_or_within_the_limit_is_refused_and_stores_nothing(
        string? token, string name, string body, string field, HttpStatusCode expected)
    {
        Assert.Equal(expected, await Post(token, name, Encoding.UTF8.GetBytes(body), field));
        Assert.Empty(Directory.GetFileSystemEntries(store.Path));
        // The folder above the store is where "../kovra.json" would land if the name were joined
        // to the path as sent.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(store.Path)!, "kovra.json")));
    }

    [Fact]
    public async Task Without_a_token_the_upload_is_not_there()
    {
        using var other = new ContentRoot();
        other.Write("upload/kovra.json", "{}");
        await using var plain = await ContentServer.StartAsync(new ContentServerOptions { Root = other.Path, Port = 0 });
        using var client = new HttpClient { BaseAddress = plain.BaseAddress };
        using var form = new MultipartFormDataContent { { new ByteArrayContent("{}"u8.ToArray()), "file", "kovra.json" } };
        using var request = new HttpRequestMessage(HttpMethod.Post, FileUploads.Path) { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "");
        // The answer is 404 and not 401: with no UploadToken set the route does not exist,
        // whatever the request carries.
        Assert.Equal(HttpStatusCode.NotFound, (await client.SendAsync(request)).StatusCode);
        Assert.Null(plain.FileUploads);
        Assert.False(Directory.Exists(Path.Combine(other.Path, "uploaded")));
    }
}
