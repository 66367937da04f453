/*
 * Runs a ContentServer with bug report uploads and a chat webhook switched on, posts to them over
 * HTTP, and compares the answers with the server's in-memory records and the files on disk.
 * InitializeAsync starts the server on two temporary folders, one to publish and one to receive
 * reports, and DisposeAsync takes them down. xUnit makes a new instance of the class for each test
 * case, so records and folders start empty every time. Form builds the multipart body that the
 * upload tests share.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Kovra.Server.Tests;

/// <summary>The bug report stand-ins of the content server, over real HTTP on 127.0.0.1.</summary>
public sealed class BugReportStandInsTests : IAsyncLifetime
{
    private readonly ContentRoot root = new();
    private readonly ContentRoot sink = new();
    private readonly HttpClient http = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs; the constructor
    /// cannot await the start.
    /// </summary>
    private ContentServer server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the client can get its base address only after
    /// the start. The 64 KB limit is low enough for a small test file to exceed it.
    /// </summary>
    public async Task InitializeAsync()
    {
        root.Write("upload/kovra.json", "{}");
        server = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = root.Path, Port = 0, BugReportDirectory = sink.Path, BugReportMaxBytes = 64 * 1024,
        });
        http.BaseAddress = server.BaseAddress;
    }

    /// <summary>
    /// The client and server go first, so that their connections and open files do not get in the
    /// way of deleting the folders.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        root.Dispose();
        sink.Dispose();
    }

    /// <summary>
    /// Sends two text fields and then the file. A text field and the file part share the name
    /// "file", so the server must tell them apart by the file name: its record lists them as
    /// "file=file" and "file:" followed by the name.
    /// </summary>
    private static MultipartFormDataContent Form(string fileName, byte[] content)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent("level upload"), "action" },
            { new StringContent("file"), "file" },
        };
        var file = new ByteArrayContent(content);
        file.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
        form.Add(file, "file", fileName);
        return form;
    }

    [Fact]
    public async Task Upload_stores_the_file_and_serves_it_under_the_files_address()
    {
        var text = Encoding.UTF8.GetBytes("\nПривет, журнал\n");
        using var up = await http.PostAsync(BugReportStandIns.UploadPath + "?r=77", Form("logs_2026-03-14_10-00-00_4242.txt", text));
        Assert.Equal(HttpStatusCode.OK, up.StatusCode);

        var record = Assert.Single(server.BugReports!.Uploads);
        Assert.Equal("logs_2026-03-14_10-00-00_4242.txt", record.FileName);
        Assert.Equal("text/plain; charset=utf-8", record.ContentType);
        Assert.Equal(["action=level upload", "file=file", "file:logs_2026-03-14_10-00-00_4242.txt"], record.Parts);
        // The bytes must match exactly, including the leading newline and the Cyrillic text, both
        // on disk and when fetched back below. No file ending in .part may be left beside the
        // stored one.
        Assert.Equal(text, await File.ReadAllBytesAsync(Path.Combine(sink.Path, record.FileName)));
        Assert.Empty(Directory.GetFiles(sink.Path, "*.part"));

        using var get = await http.GetAsync(BugReportStandIns.FilesPath + record.FileName);
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal("text/plain", get.Content.Headers.ContentType?.MediaType);
        Assert.Equal(text, await get.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The cases cover a climb to the parent, a bare "..", a leading dot, a slash inside, the .part
    /// ending and letters outside ASCII. A refused name answers 400 and leaves neither a record nor
    /// a file.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("a/b.txt")]
    [InlineData("logs_1.txt.part")]
    [InlineData("лог.txt")]
    public async Task Upload_refuses_a_file_name_that_is_not_plain(string name)
    {
        using var up = await http.PostAsync(BugReportStandIns.UploadPath, Form(name, [1, 2, 3]));

        Assert.Equal(HttpStatusCode.BadRequest, up.StatusCode);
        Assert.Empty(server.BugReports!.Uploads);
        Assert.Empty(Directory.GetFileSystemEntries(sink.Path));
        // Looks one folder up, because "../escape.txt" joined to the sink would land there while
        // the sink itself still looked empty.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(sink.Path)!, "escape.txt")));
    }

    [Fact]
    public async Task Upload_refuses_a_file_over_the_limit_and_a_name_already_taken()
    {
        // 200 KB against the 64 KB limit set at the start gives 413, and no shortened file may
        // remain under that name.
        using var big = await http.PostAsync(BugReportStandIns.UploadPath, Form("logs_big.txt", new byte[200 * 1024]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        Assert.False(File.Exists(Path.Combine(sink.Path, "logs_big.txt")));

        using var first = await http.PostAsync(BugReportStandIns.UploadPath, Form("logs_same.txt", [1]));
        // A stored report is never overwritten: the second upload gets 409 and the file still
        // holds the first one's byte.
        using var second = await http.PostAsync(BugReportStandIns.UploadPath, Form("logs_same.txt", [2]));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Equal([1], await File.ReadAllBytesAsync(Path.Combine(sink.Path, "logs_same.txt")));
    }

    [Fact]
    public async Task Files_address_serves_only_stored_uploads()
    {
        using var missing = await http.GetAsync(BugReportStandIns.FilesPath + "logs_none.txt");
        using var journal = await http.GetAsync(BugReportStandIns.FilesPath + "webhook.jsonl");
        // The slashes are escaped as %2F, so the client sends the ".." as part of one segment
        // instead of folding it away before the request.
        using var escape = await http.GetAsync(BugReportStandIns.FilesPath + "..%2Fupload%2Fkovra.json");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, journal.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
    }

    [Fact]
    public async Task Webhook_keeps_each_chat_message_and_answers_204()
    {
        var body = """{"content":"ABCDEF0123456789\ndevice: PC\nemail: a@b.by\ntext: Не работает\nhttp://x/logs_1.txt"}""";
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Added without validation so that the header goes out exactly as written, with its
        // trailing semicolon, which the server has to accept.
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;");

        using var r = await http.PostAsync(BugReportStandIns.WebhookPath + "/checked", content);

        Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        var kept = Assert.Single(server.BugReports!.Messages);
        Assert.Equal("/bugreport/webhook/checked", kept.Path);
        Assert.Equal(body, kept.Body);
        // The journal holds one JSON object per line. The message travels as a string in "body",
        // and parsing the line must give back the posted text character for character.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(sink.Path, "webhook.jsonl")));
        Assert.Equal(body, JsonDocument.Parse(line).RootElement.GetProperty("body").GetString());
    }

    /// <summary>
    /// Refused are text that is not JSON, a missing, empty or non-string content, and a good body
    /// under the wrong media type. Either 400 or 415 will do, but nothing may be recorded.
    /// </summary>
    [Theory]
    [InlineData("application/json", "not json")]
    [InlineData("application/json", """{"text":"no content member"}""")]
    [InlineData("application/json", """{"content":""}""")]
    [InlineData("application/json", """{"content":42}""")]
    [InlineData("text/plain", """{"content":"right body, wrong type"}""")]
    public async Task Webhook_refuses_what_the_chat_service_would_refuse(string type, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // StringContent labels itself text/plain by default, so the header is replaced with the
        // type under test.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);

        using var r = await http.PostAsync(BugReportStandIns.WebhookPath, content);

        Assert.True(r.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.UnsupportedMediaType, r.StatusCode.ToString());
        Assert.Empty(server.BugReports!.Messages);
    }

    [Fact]
    public async Task Webhook_refuses_content_over_the_service_limit()
    {
        // One character over the limit is the smallest excess. The serializer escapes each
        // Cyrillic letter by default, so the raw body is much longer than the content it carries.
        var body = JsonSerializer.Serialize(new { content = new string('я', BugReportStandIns.MaxContentLength + 1) });
        using var r = await http.PostAsync(BugReportStandIns.WebhookPath, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public async Task Stand_ins_are_off_unless_a_directory_is_given()
    {
        // The shared server has the feature on, so this test starts a second one without
        // BugReportDirectory and needs a client of its own. Both addresses then answer 404, as
        // unknown ones do, and BugReports is null.
        await using var plain = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Path, Port = 0 });
        using var client = new HttpClient { BaseAddress = plain.BaseAddress };

        using var up = await client.PostAsync(BugReportStandIns.UploadPath, Form("logs_1.txt", [1]));
        using var hook = await client.PostAsync(BugReportStandIns.WebhookPath, new StringContent("""{"content":"x"}""", Encoding.UTF8, "application/json"));

        Assert.Null(plain.BugReports);
        Assert.Equal(HttpStatusCode.NotFound, up.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, hook.StatusCode);
    }
}
