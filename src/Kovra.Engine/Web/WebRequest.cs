using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kovra.Engine.Web;

/// <summary>
/// A web request run on a worker thread. Its visible state (progress, done, result) changes only
/// between frames, on the main thread, so routines see a steady value within one frame.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int MaxErrorBody = 64 * 1024;

    private readonly HttpMethod _method;
    private readonly HttpContent? _content;
    /// <summary>
    /// Names ignore case, so setting "accept" after "Accept" replaces the value.
    /// </summary>
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private Task? _worker;
    private EngineRuntime? _runtime;
    private WebRequestOperation? _operation;
    private long _received;
    /// <summary>
    /// Stays -1 when the answer declares no length; progress then reads 0 until the end and the
    /// check for a cut-off body is skipped.
    /// </summary>
    private long _total = -1;
    private byte[] _errorBody = Array.Empty<byte>();
    /// <summary>
    /// Set before the token is cancelled, so the worker's catch block can tell an abort from a
    /// timeout.
    /// </summary>
    private volatile bool _aborted;

    private WebRequest(string url, HttpMethod method, HttpContent? content, DownloadHandler? handler)
    {
        Url = url;
        _method = method;
        _content = content;
        DownloadHandler = handler ?? new DownloadHandlerBuffer();
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    public static WebRequest Get(string url, DownloadHandler handler) => new(url, HttpMethod.Get, null, handler);

    public static WebRequest Post(string url, HttpContent content) => new(url, HttpMethod.Post, content, null);

    /// <summary>
    /// A malformed contentType throws here, before anything is sent. The body is encoded as UTF-8
    /// whatever charset it names.
    /// </summary>
    public static WebRequest PostText(string url, string body, string contentType)
        => Post(url, new StringContent(body, Encoding.UTF8, MediaTypeHeaderValue.Parse(contentType)));

    public string Url { get; }
    public DownloadHandler DownloadHandler { get; }

    /// <summary>Kept for callers that switch it off; bodies are always sent with a length here.</summary>
    public bool ChunkedTransfer { get; set; }

    /// <summary>
    /// Places shared with other requests: the transfer waits on its worker for one before it
    /// connects and gives it back once its body is in (and checked), so a batch can be sent at
    /// once while only so many transfer side by side, each next one starting the moment a place
    /// frees, not at the next frame. Set before <see cref="Send"/>.
    /// </summary>
    public SemaphoreSlim? Slots { get; set; }

    public bool IsDone { get; private set; }
    public float DownloadProgress { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public string? Error { get; private set; }
    public long ResponseCode { get; private set; }

    /// <summary>The body of an error answer as text (empty for a success; read the handler then).</summary>
    public string ErrorBodyText => Encoding.UTF8.GetString(_errorBody);

    /// <summary>The body as text: the buffer's text on success, the error body otherwise.</summary>
    public string Text => Result == WebRequestResult.Success && DownloadHandler is DownloadHandlerBuffer b ? b.text : ErrorBodyText;

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>
    /// Call it before Send: the worker enumerates this dictionary while it builds the message.
    /// </summary>
    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    public WebRequestOperation Send()
    {
        // A repeated Send returns the first operation and starts nothing new.
        if (_operation is not null) return _operation;
        _runtime = EngineRuntime.Current;
        _operation = new WebRequestOperation(this);
        _cts = new CancellationTokenSource();
        // Client and settings are fetched on the calling thread, so the worker does not have to
        // reach into the runtime.
        var client = _runtime.HttpClient;
        var settings = _runtime.Services.Http;
        _worker = Task.Run(() => RunAsync(client, settings, _cts.Token));
        _runtime.TrackRequest(this);
        return _operation;
    }

    /// <summary>Stops a running transfer; it ends as a connection error and writes nothing.</summary>
    public void Abort()
    {
        if (IsDone || _cts is null) return;
        _aborted = true;
        _cts.Cancel();
    }

    public void Dispose()
    {
        Abort();
        // The handler is disposed only once the worker has ended, because until then the worker
        // may still be writing to its sink. For a file handler, disposal also deletes an
        // uncommitted ".part".
        if (_worker is { IsCompleted: true }) DownloadHandler.Dispose();
        else _worker?.ContinueWith(_ => DownloadHandler.Dispose(), TaskScheduler.Default);
    }

    /// <summary>
    /// Written by the worker and read by Poll only after the task has completed, so these three
    /// need no lock.
    /// </summary>
    private string? _workerError;
    private WebRequestResult _workerResult;
    private long _workerCode;

    private async Task RunAsync(HttpClient client, Services.HttpSettings settings, CancellationToken abort)
    {
        var stall = TimeSpan.FromSeconds(settings.StallTimeoutSeconds > 0 ? settings.StallTimeoutSeconds : 3600);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort);
        using var stalled = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token);
        bool sinkOpen = false;
        bool complete = false;
        bool holdsSlot = false;
        // A large piece keeps a fast link's reads few. It comes from the shared pool: a new one a
        // request would be a large-object array each (a hub fetches a cover a card), and those
        // are only taken back by full collections.
        byte[]? buffer = null;
        try
        {
            if (Slots is { } slots)
            {
                await slots.WaitAsync(abort).ConfigureAwait(false);
                holdsSlot = true;
            }
            // The time a request waited for its place is not its own: its clocks start now.
            if (settings.RequestTimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(settings.RequestTimeoutSeconds));
            using var message = new HttpRequestMessage(_method, Url) { Content = _content };
            foreach (var (k, v) in _headers)
                if (!message.Headers.TryAddWithoutValidation(k, v)) message.Content?.Headers.TryAddWithoutValidation(k, v);
            stalled.CancelAfter(stall);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stalled.Token).ConfigureAwait(false);
            _workerCode = (int)response.StatusCode;
            _total = response.Content.Headers.ContentLength ?? -1;
            bool ok = response.IsSuccessStatusCode;
            await using var body = await response.Content.ReadAsStreamAsync(stalled.Token).ConfigureAwait(false);
            Stream sink = ok ? DownloadHandler.OpenSink() : new MemoryStream();
            sinkOpen = ok;
            buffer = ArrayPool<byte>.Shared.Rent(1 << 18);
            // The stall clock is wound again at most every few hundred milliseconds: resetting a
            // timer on every read costs more than the read itself on a fast link.
            long lastWound = Environment.TickCount64;
            while (true)
            {
                long now = Environment.TickCount64;
                if (now - lastWound > 250)
                {
                    stalled.CancelAfter(stall);
                    lastWound = now;
                }
                int n = await body.ReadAsync(buffer, stalled.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (ok || sink.Length < MaxErrorBody) await sink.WriteAsync(buffer.AsMemory(0, n), stalled.Token).ConfigureAwait(false);
                Interlocked.Add(ref _received, n);
            }
            if (_total >= 0 && Interlocked.Read(ref _received) < _total)
                throw new IOException("The response ended before its whole body arrived");
            if (ok)
            {
                await sink.FlushAsync(stalled.Token).ConfigureAwait(false);
                DownloadHandler.ReceivedBytes = Interlocked.Read(ref _received);
                complete = true;
                _workerResult = WebRequestResult.Success;
            }
            else
            {
                _errorBody = ((MemoryStream)sink).ToArray();
                _workerResult = WebRequestResult.ProtocolError;
                _workerError = $"HTTP/1.1 {(int)response.StatusCode} {ReasonOf(response)}";
            }
        }
        catch (OperationCanceledException)
        {
            _workerResult = WebRequestResult.ConnectionError;
            _workerError = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            _workerResult = WebRequestResult.ConnectionError;
            _workerError = e.HttpRequestError == HttpRequestError.ConnectionError || e.InnerException is System.Net.Sockets.SocketException
                ? "Cannot connect to destination host"
                : e.Message;
        }
        catch (IOException e)
        {
            _workerResult = WebRequestResult.ConnectionError;
            _workerError = e.Message;
        }
        finally
        {
            if (sinkOpen) DownloadHandler.CloseSink(complete);
            if (holdsSlot) Slots!.Release();
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// An answer may carry no reason phrase, as in HTTP/2; the enum name then stands in, "NotFound"
    /// for 404.
    /// </summary>
    private static string ReasonOf(HttpResponseMessage r)
        => string.IsNullOrEmpty(r.ReasonPhrase) ? ((HttpStatusCode)r.StatusCode).ToString() : r.ReasonPhrase;

    /// <summary>Called by the world between frames: publishes progress and, once, the end.</summary>
    internal bool Poll()
    {
        if (IsDone) return true;
        long total = _total;
        long received = Interlocked.Read(ref _received);
        if (_worker is { IsCompleted: true })
        {
            // An exception that RunAsync does not catch leaves the worker's result at InProgress;
            // it is published as a ConnectionError with "Unknown error".
            Result = _workerResult == WebRequestResult.InProgress ? WebRequestResult.ConnectionError : _workerResult;
            Error = Result == WebRequestResult.Success ? null : _workerError ?? "Unknown error";
            ResponseCode = _workerCode;
            // A failed request keeps the progress of the last Poll.
            DownloadProgress = Result == WebRequestResult.Success ? 1f : DownloadProgress;
            IsDone = true;
            // Comes after the properties are set, so whoever the operation wakes finds the final
            // result.
            _operation?.Complete();
            return true;
        }
        // 300 of 1200 bytes gives 0.25; the cap holds if more arrives than was declared.
        DownloadProgress = total > 0 ? Math.Min(1f, (float)received / total) : 0f;
        return false;
    }
}
