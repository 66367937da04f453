/*
 * Runs WebRequest against a local content server and checks results, error texts, progress and the
 * files left on disk. A request is sent, transfers in the background, and shows its new state only
 * when the test world runs a frame, so nearly every test goes through Finish before it asserts.
 * File downloads collect in a ".part" file beside the target and reach the target only through
 * Commit. One server fixture serves the whole class, and a test that asks for "/held" has to
 * release HeldGate to let the rest of that body through.
 */
using System.Collections;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Kovra.Engine.Services;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.Web;

namespace Kovra.Engine.Tests.Web;

public sealed class WebRequestTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// Frames have to run for IsDone to change, so this pumps the world instead of sleeping; the
    /// limit turns a hung request into a failed test.
    /// </summary>
    private static void Finish(TestWorld w, WebRequest r) => Assert.True(w.RunUntil(() => r.IsDone, 15), "the request did not end");

    [Fact]
    public void SuccessGivesBytesAndText()
    {
        using var w = new TestWorld();
        using var bytes = WebRequest.Get(server.Url("/bytes/5000"));
        using var text = WebRequest.Get(server.Url("/text"));
        // Both requests are sent before either is waited for, so they are under way together.
        bytes.Send();
        text.Send();
        Finish(w, bytes);
        Finish(w, text);

        Assert.Equal(WebRequestResult.Success, bytes.Result);
        Assert.Null(bytes.Error);
        Assert.Equal(200, bytes.ResponseCode);
        Assert.Equal(1f, bytes.DownloadProgress);
        Assert.Equal(ContentServerFixture.Pattern(5000), ((DownloadHandlerBuffer)bytes.DownloadHandler).data);
        Assert.Equal("héllo, мир", text.Text);
        Assert.False(text.IsNetworkError || text.IsHttpError);
    }

    [Fact]
    public void ProgressFollowsContentLengthAndOnlyMovesBetweenFrames()
    {
        // The server sends half of the body and then waits at HeldGate, which gives the test a
        // steady point at which progress is exactly 0.5.
        using var w = new TestWorld();
        using var r = WebRequest.Get(server.Url("/held"));
        var op = r.Send();
        var seen = new List<(bool Update, bool Late, float P1, float P2)>();
        var watcher = new GameObject("watcher").AddComponent<Hook>();
        bool doneInUpdate = false;
        float progressInUpdate = 0;
        // Update and LateUpdate of the same frame each take a sample. If the worker's progress
        // leaked straight into the request, the two could differ within one frame.
        watcher.onUpdate = _ => { doneInUpdate = r.IsDone; progressInUpdate = r.DownloadProgress; };
        watcher.onLateUpdate = _ => seen.Add((doneInUpdate, r.IsDone, progressInUpdate, r.DownloadProgress));

        Assert.True(w.RunUntil(() => r.DownloadProgress >= 0.5f), "half the body never showed as progress");
        Assert.Equal(0.5f, r.DownloadProgress);
        Assert.Equal(0.5f, op.Progress);
        Assert.False(r.IsDone);

        // Lets the server send the second half; without it the request could not finish.
        server.HeldGate.Release();
        Finish(w, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(1f, r.DownloadProgress);
        Assert.Equal(ContentServerFixture.BigSize, ((DownloadHandlerBuffer)r.DownloadHandler).data.Length);
        Assert.All(seen, s => Assert.True(s.Update == s.Late && s.P1 == s.P2, "state changed inside a frame"));
    }

    [Fact]
    public void DoneIsPublishedOnlyWhenAFrameRuns()
    {
        using var w = new TestWorld();
        using var r = WebRequest.Get(server.Url("/bytes/10"));
        r.Send();
        Thread.Sleep(300); // the answer has long arrived on the worker
        // No frame has run since Send, so the request must still look unfinished even though the
        // transfer itself is over.
        Assert.False(r.IsDone);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        w.RunUntil(() => r.IsDone);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void NotFoundIsAProtocolErrorWithStatusLineAndBody()
    {
        using var w = new TestWorld();
        // Neither this path nor its "journal" folder is made beforehand, so a file found here
        // later could only come from the request.
        string path = Path.Combine(w.DataDir, "journal", "missing.dat");
        using var r = WebRequest.Get(server.Url("/missing"), new DownloadHandlerFile(path));
        r.Send();
        Finish(w, r);
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.True(r.IsHttpError);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        // The body of an error answer is readable as text although a file handler was given; it
        // must not land in the target or the part file, and so there is nothing to commit.
        Assert.Equal("no such file", r.Text);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".part"));
        Assert.False(((DownloadHandlerFile)r.DownloadHandler).Commit());
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        using var w = new TestWorld();
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port that
        // was just free and has nobody listening, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var r = WebRequest.Get($"http://127.0.0.1:{port}/kovra.json");
        r.Send();
        Finish(w, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.True(r.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", r.Error);
    }

    [Fact]
    public void DroppedConnectionMidBodyLeavesNoFileAndKeepsTheOlderOne()
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.DataDir, "journal", "book", "page.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The older file stands in for content already on disk: a broken transfer must neither
        // overwrite nor remove it.
        File.WriteAllText(path, "older whole file");
        using var r = WebRequest.Get(server.Url("/drop"), new DownloadHandlerFile(path));
        r.Send();
        Finish(w, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.False(File.Exists(path + ".part"));
        Assert.False(((DownloadHandlerFile)r.DownloadHandler).Commit());
        Assert.Equal("older whole file", File.ReadAllText(path));
    }

    [Fact]
    public void DroppedConnectionIntoMemoryIsAConnectionErrorToo()
    {
        using var w = new TestWorld();
        using var r = WebRequest.Get(server.Url("/drop"));
        r.Send();
        Finish(w, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // Bytes that came before the drop are not handed out: the buffer reads as empty, not as a
        // shortened body.
        Assert.Empty(((DownloadHandlerBuffer)r.DownloadHandler).data);
    }

    [Theory]
    [InlineData("/stall-headers")]
    [InlineData("/stall-body")]
    public void StallPastTheTimeoutIsARequestTimeout(string path)
    {
        // The short stall limit keeps the test quick. The two paths stall before the headers and
        // within the body, and both must end with the same error and no file.
        using var w = new TestWorld(http: new HttpSettings { StallTimeoutSeconds = 0.5 });
        string file = Path.Combine(w.DataDir, "stalled.bin");
        using var r = WebRequest.Get(server.Url(path), new DownloadHandlerFile(file));
        r.Send();
        Finish(w, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(file + ".part"));
    }

    [Fact]
    public void AbortEndsTheRequestAsAConnectionErrorAndWritesNothing()
    {
        using var w = new TestWorld();
        string file = Path.Combine(w.DataDir, "aborted.bin");
        using var r = WebRequest.Get(server.Url("/stall-body"), new DownloadHandlerFile(file));
        r.Send();
        // Waiting for the part file puts the abort in the middle of the transfer, when there is
        // something on disk to clean up.
        w.RunUntil(() => File.Exists(file + ".part"), 5);
        r.Abort();
        Finish(w, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request aborted", r.Error);
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(file + ".part"));
    }

    [Fact]
    public void DownloadedFileReplacesTheOlderOneOnlyWhenCommitted()
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.DataDir, "img", "cover.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "old cover");
        var handler = new DownloadHandlerFile(path);
        using var r = WebRequest.Get(server.Url("/bytes/3000"), handler);
        r.Send();
        Finish(w, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        // Success alone does not touch the target: the old cover is still there and the 3000 new
        // bytes wait in the part file until Commit.
        Assert.Equal("old cover", File.ReadAllText(path));
        Assert.Equal(3000, new FileInfo(handler.PartPath).Length);
        Assert.Equal(3000, handler.ReceivedBytes);

        Assert.True(handler.Commit());
        Assert.Equal(ContentServerFixture.Pattern(3000), File.ReadAllBytes(path));
        Assert.False(File.Exists(handler.PartPath));
        // The first commit used up the part file, so a second has nothing to move and returns
        // false.
        Assert.False(handler.Commit());
    }

    [Fact]
    public void DiscardedDownloadLeavesNothing()
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.DataDir, "content_points", "tip.json");
        // Held without a using, since the Dispose call below is the very step under test.
        var r = WebRequest.Get(server.Url("/bytes/100"), new DownloadHandlerFile(path));
        r.Send();
        Finish(w, r);
        r.Dispose(); // never committed
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void RoutineWaitsOnTheRequestOperation()
    {
        using var w = new TestWorld();
        var hook = new GameObject("loader").AddComponent<Hook>();
        hook.StartCoroutine(Load(server.Url("/text")));
        Assert.True(w.RunUntil(() => w.Journal.Count > 0));
        Assert.Equal(["Success héllo, мир"], w.Take());

        // Yielding the operation parks the coroutine until the request has ended, so the one
        // journal line already holds the final result and text. The using disposes the request
        // when the routine runs to its end.
        static IEnumerator Load(string url)
        {
            using var r = WebRequest.Get(url);
            yield return r.Send();
            Journal.Write($"{r.Result} {r.Text}");
        }
    }

    [Fact]
    public void PostSendsBodyTypeAndHeaders()
    {
        using var w = new TestWorld();
        // The echo answer joins content type, X-Kovra header and body with bars, so one comparison
        // covers all three. The Cyrillic text also shows that the body survives the trip in its
        // encoding.
        using var r = WebRequest.PostText(server.Url("/echo"), "{\"content\":\"тест\"}", "application/json");
        r.SetRequestHeader("X-Kovra", "1");
        r.Send();
        Finish(w, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("application/json|1|{\"content\":\"тест\"}", r.Text);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_handler_check_runs_before_the_request_reports_done(bool checkThrows)
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.DataDir, "checked.bin");
        // Starts at -1 so that a check that never ran cannot be taken for one that saw an empty
        // file.
        int checkedLength = -1;
        var handler = new DownloadHandlerFile(path)
        {
            Verify = part =>
            {
                // The check is given the path of the part file, and its length shows whether the
                // whole body was written before the check ran.
                checkedLength = (int)new FileInfo(part).Length;
                if (checkThrows) throw new InvalidDataException("broken reader");
                return "is not what it claims";
            },
        };
        using var r = WebRequest.Get(server.Url("/bytes/5000"), handler);
        r.Send();
        Finish(w, r);
        // The frame that sees the end sees the verdict on the whole body.
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(5000, checkedLength);
        // A returned string becomes Problem as it is; a thrown exception is caught and turned into
        // a text with its type and message. Either way Result stays Success, as it speaks only for
        // the transfer.
        Assert.Equal(checkThrows ? "could not be checked: InvalidDataException: broken reader" : "is not what it claims", handler.Problem);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Requests_sharing_slots_transfer_only_as_many_at_once_as_there_are_places()
    {
        using var w = new TestWorld();
        // One place in all, shared by both requests, so the second can start only after the first
        // gives its place back.
        var slots = new SemaphoreSlim(1, 1);
        using var held = WebRequest.Get(server.Url("/held"));
        held.Slots = slots;
        held.Send();
        // Progress above zero proves that the first request holds the place before the second is
        // sent; otherwise either could get it.
        Assert.True(w.RunUntil(() => held.DownloadProgress > 0, 10), "the first transfer did not begin");
        using var next = WebRequest.Get(server.Url("/bytes/10"));
        next.Slots = slots;
        next.Send();
        // Time enough for a 10-byte answer on loopback many times over.
        Thread.Sleep(300);
        // The end of a request shows only after a frame, so without these frames IsDone would be
        // false whether or not the second transfer had waited.
        w.Host.RunFrames(2);
        Assert.False(next.IsDone);
        // Ends the first transfer, which frees the place for the second.
        server.HeldGate.Release();
        Finish(w, held);
        Finish(w, next);
        Assert.Equal(WebRequestResult.Success, next.Result);
        Assert.Equal(ContentServerFixture.Pattern(10), ((DownloadHandlerBuffer)next.DownloadHandler).data);
    }
}
