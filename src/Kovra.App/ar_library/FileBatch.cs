using Kovra.Engine.Web;

namespace ArLib;

/// <summary>
/// Fetches a book's files side by side: all are sent at once, up to <see cref="MaxAtOnce"/>
/// transfer at a time, each streamed to its ".part" file and checked (<see cref="FileCheck"/>) on
/// its own worker, so the frame only looks at progress and completions and never waits on the
/// network or a check.
/// Completions are handed out in list order (<see cref="TryTake"/>): a caller commits entry k
/// only after every entry before it, so after a failure nothing later in the list takes its real
/// name, as when the files went one after another. Disposing the batch aborts what is still in
/// flight and deletes every ".part" not committed.
/// </summary>
/// <remarks>
/// Eight at once: one file after another a 22-file book took three frames a file in the window
/// (1.1 s for 21 MB, 60 frames a second); side by side a frame sees every file that ended since
/// the last one, and eight keep a link busy while the checks of the finished ones run. The
/// places are given back only after the check, so at most eight bodies are read for checking.
/// </remarks>
internal sealed class FileBatch : IDisposable
{
    public const int MaxAtOnce = 8;

    /// <summary>One file: its address (with query), where it goes, its check and its share of the bar.</summary>
    public sealed class Entry(string url, string target, string sha256, float share)
    {
        public string Url { get; } = url;
        public string Target { get; } = target;
        public string RealName => Path.GetFileName(Target);
        public string Sha256 { get; } = sha256;
        public float Share { get; } = share;
        public WebRequest? Request { get; internal set; }
        public DownloadHandlerFile File => (DownloadHandlerFile)Request!.DownloadHandler;
    }

    private readonly List<Entry> _entries = new();
    private readonly SemaphoreSlim _slots;
    private int _started;
    private int _taken;
    private bool _disposed;

    /// <summary>A batch with places of its own, or sharing <paramref name="slots"/> with other batches of one run.</summary>
    public FileBatch(SemaphoreSlim? slots = null) => _slots = slots ?? NewSlots();

    /// <summary>The places of one batch, or of every batch of a run.</summary>
    public static SemaphoreSlim NewSlots() => new(MaxAtOnce, MaxAtOnce);

    public Entry Add(string url, string target, string sha256, float share)
    {
        var e = new Entry(url, target, sha256, share);
        _entries.Add(e);
        return e;
    }

    public int Count => _entries.Count;

    /// <summary>
    /// Sends every file not yet sent. Each waits on its worker for one of the batch's places, so
    /// at most <see cref="MaxAtOnce"/> transfer at a time and the next starts as soon as one ends.
    /// </summary>
    public void Pump()
    {
        while (_started < _entries.Count)
        {
            var e = _entries[_started++];
            var name = e.RealName;
            var sha = e.Sha256;
            var request = WebRequest.Get(e.Url, new DownloadHandlerFile(e.Target) { Verify = part => FileCheck.Problem(part, name, sha) });
            request.ChunkedTransfer = false;
            request.Slots = _slots;
            e.Request = request;
            request.Send();
        }
    }

    /// <summary>The next entry in list order once its transfer (and its check) has ended.</summary>
    public bool TryTake(Entry expected)
    {
        if (_taken >= _entries.Count || _entries[_taken] != expected) return false;
        if (expected.Request is not { IsDone: true }) return false;
        _taken++;
        return true;
    }

    /// <summary>The share of the bar that the files not yet taken have received so far.</summary>
    public float InFlight()
    {
        float sum = 0;
        for (int i = _taken; i < _started; i++) sum += _entries[i].Request!.DownloadProgress * _entries[i].Share;
        return sum;
    }

    /// <summary>The fraction of all bytes received over the files in flight or waiting (for the progress log).</summary>
    public float Received()
    {
        if (_entries.Count == 0) return 1f;
        float sum = _taken;
        for (int i = _taken; i < _started; i++) sum += _entries[i].Request!.DownloadProgress;
        return sum / _entries.Count;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The places are left to the workers still holding them; the semaphore holds no handle
        // until something waits on its wait handle, which nothing here does.
        for (int i = 0; i < _started; i++) _entries[i].Request!.Dispose();
    }
}
