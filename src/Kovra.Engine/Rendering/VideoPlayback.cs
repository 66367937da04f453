using Kovra.Engine.Media;

namespace Kovra.Engine.Rendering;

/// <summary>
/// The worker side of a video player. A thread of its own opens the video, then decodes a few
/// frames ahead of the frame the main thread wants and parks them in a short queue; frames
/// the main thread has already passed are skipped without being converted, so a slow machine
/// drops frames instead of falling behind. A seek empties the queue and restarts decoding at
/// the new frame; frames decoded for an older seek are thrown away. The sound track is taken
/// out beside it, on the pool, when asked for. Buffers go round between the queue, the
/// player's texture and a pool, so playing allocates nothing per frame.
/// The main thread calls everything public; only the worker touches the decoder.
/// </summary>
internal sealed class VideoPlayback : IDisposable
{
    /// <summary>Frames decoded ahead: enough to ride out a slow frame, few enough to seek cheaply (3.7 MB each at 720p).</summary>
    private const int Ahead = 3;

    private readonly object _gate = new();
    private readonly Queue<(long Index, byte[] Pixels)> _ready = new();
    private readonly Stack<byte[]> _pool = new();
    private readonly Thread _thread;
    private readonly IVideoBackend _backend;
    private readonly Func<string> _resolve;
    private int _generation;
    private bool _seekPending = true;
    private long _seekTo;
    private long _wanted;
    private bool _ended;
    private long _endCount;
    private bool _stop;
    private int _bufferBytes;

    /// <param name="resolve">Gives the file or address to open; runs on the worker (it may write a cache file) and throws <see cref="VideoOpenException"/>.</param>
    public VideoPlayback(IVideoBackend backend, Func<string> resolve, bool withSound)
    {
        _backend = backend;
        _resolve = resolve;
        WithSound = withSound;
        _thread = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
        _thread.Start();
    }

    private bool WithSound { get; }

    private VideoInfo _info;
    private bool _isOpen;
    private string? _error;
    private AudioClip? _soundTrack;
    private bool _soundTrackDone;

    /// <summary>Set once the video is open; read after <see cref="IsOpen"/>.</summary>
    public VideoInfo Info
    {
        get { lock (_gate) return _info; }
    }

    public bool IsOpen
    {
        get { lock (_gate) return _isOpen; }
    }

    /// <summary>Why the video cannot play; set once, instead of <see cref="IsOpen"/>.</summary>
    public string? Error
    {
        get { lock (_gate) return _error; }
    }

    /// <summary>The sound track, once taken out; null while working and when there is none.</summary>
    public AudioClip? SoundTrack
    {
        get { lock (_gate) return _soundTrack; }
    }

    public bool SoundTrackDone
    {
        get { lock (_gate) return _soundTrackDone; }
    }

    private void Run()
    {
        IVideoDecoder? decoder = null;
        try
        {
            string source;
            try
            {
                source = _resolve();
                decoder = _backend.Open(source);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _error = e.Message;
                return;
            }
            var info = decoder.Info;
            lock (_gate)
            {
                _info = info;
                _bufferBytes = info.Width * info.Height * 4;
                _isOpen = true;
                if (!WithSound) _soundTrackDone = true;
            }
            if (WithSound) Task.Run(() => TakeSoundTrack(source));
            Decode(decoder);
        }
        finally
        {
            decoder?.Dispose();
        }
    }

    private void TakeSoundTrack(string source)
    {
        AudioClip? clip = null;
        try
        {
            if (_backend.SoundTrack(source) is { } path) clip = AudioClip.Stream(path, "sound track");
        }
        finally
        {
            lock (_gate)
            {
                _soundTrack = clip;
                _soundTrackDone = true;
            }
        }
    }

    private void Decode(IVideoDecoder decoder)
    {
        long next = 0;
        while (true)
        {
            int generation;
            long wanted;
            byte[]? buffer;
            lock (_gate)
            {
                while (!_stop && !_seekPending && (_ended || _ready.Count >= Ahead)) Monitor.Wait(_gate);
                if (_stop) return;
                if (_seekPending)
                {
                    _seekPending = false;
                    _ended = false;
                    next = _seekTo;
                    decoder.Seek(next);
                }
                generation = _generation;
                wanted = _wanted;
                buffer = _pool.Count > 0 ? _pool.Pop() : null;
            }
            // Frames the picture has passed already are not worth converting.
            if (next < wanted - 1)
            {
                bool skipped = decoder.Skip();
                lock (_gate)
                {
                    if (buffer is not null) _pool.Push(buffer);
                    if (generation != _generation) continue;
                    if (skipped) next++;
                    else End(next);
                }
                continue;
            }
            buffer ??= new byte[_bufferBytes];
            bool read = decoder.Read(buffer);
            lock (_gate)
            {
                if (generation != _generation) _pool.Push(buffer);
                else if (read)
                {
                    _ready.Enqueue((next, buffer));
                    next++;
                }
                else
                {
                    _pool.Push(buffer);
                    End(next);
                }
            }
        }
    }

    private void End(long count)
    {
        _ended = true;
        _endCount = count;
    }

    /// <summary>The frame the picture is at now, so the worker can skip what it has passed.</summary>
    public void Want(long frame)
    {
        lock (_gate) _wanted = frame;
    }

    /// <summary>
    /// The latest decoded frame at or before <paramref name="frame"/>, taken off the queue with
    /// every earlier one (those go back to the pool). False when none has arrived yet.
    /// </summary>
    public bool TakeUpTo(long frame, out long index, out byte[] pixels)
    {
        index = -1;
        pixels = [];
        lock (_gate)
        {
            bool any = false;
            while (_ready.Count > 0 && _ready.Peek().Index <= frame)
            {
                if (any) _pool.Push(pixels);
                (index, pixels) = _ready.Dequeue();
                any = true;
            }
            if (any) Monitor.PulseAll(_gate);
            return any;
        }
    }

    /// <summary>True once every frame up to the end has been handed out; <paramref name="count"/> is how many the video has.</summary>
    public bool Ended(out long count)
    {
        lock (_gate)
        {
            count = _endCount;
            return _ended && _ready.Count == 0;
        }
    }

    public void Seek(long frame)
    {
        lock (_gate)
        {
            _generation++;
            while (_ready.Count > 0) _pool.Push(_ready.Dequeue().Pixels);
            _seekPending = true;
            _seekTo = Math.Max(0, frame);
            _wanted = _seekTo;
            _ended = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Gives back a buffer the player's texture no longer shows.</summary>
    public void Return(byte[] pixels)
    {
        lock (_gate)
            if (pixels.Length == _bufferBytes && _pool.Count < Ahead + 2) _pool.Push(pixels);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        // A decoder stuck in a network read lets go when its own timeout ends; do not wait for that.
        _thread.Join(TimeSpan.FromSeconds(1));
    }
}
