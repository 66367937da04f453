using System.Security.Cryptography;
using Kovra.Engine.Media;

namespace Kovra.Engine.Rendering;

/// <summary>
/// Plays a video on its object: a file, a "file://" or http(s) address in <see cref="url"/> (a
/// remote video is downloaded into the cache once, then played from there), or
/// a video of its bundle in <see cref="clip"/> (written once to a cache file named by its
/// content). The host's <see cref="IVideoBackend"/> decodes on a worker thread
/// (<see cref="VideoPlayback"/>); each frame the player moves its clock by the frame's time ×
/// <see cref="playbackSpeed"/> and shows the latest decoded frame the clock has reached in
/// <see cref="texture"/>, which in <see cref="VideoRenderMode.MaterialOverride"/> is also the
/// main picture of its mesh renderer. The picture is the master clock: the sound track (taken
/// out of the video by the host and streamed on <see cref="audioSource"/>, else the sound source
/// of its own object when that has no clip of its own) plays, pauses and seeks with it and is
/// put back in step when it drifts more than <see cref="MaxSoundDrift"/>. Events come on the
/// main thread: prepared (the video is open and its numbers known), started (the first frame
/// after <see cref="Play"/> is shown), loop point (the end is reached; it then starts over when
/// looping, else stops on its last frame) and error (it cannot be opened).
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Sound further than this from the picture is moved back to it: 40 ms is about where a viewer notices.</summary>
    public const double MaxSoundDrift = 0.04;

    /// <summary>A container that gives no frame rate plays at this one.</summary>
    public const double FallbackFrameRate = 25;

    /// <summary>File path or address of the video; the content loader sets it to the effect's file.</summary>
    public string url = "";

    /// <summary>A video of the bundle the template came from; played when <see cref="url"/> is empty.</summary>
    public VideoClip? clip;

    public bool isLooping = true;
    public bool playOnAwake = true;
    public float playbackSpeed = 1f;
    public VideoRenderMode renderMode = VideoRenderMode.MaterialOverride;

    /// <summary>Where the sound track plays; none: the sound source of this object.</summary>
    public AudioSource? audioSource;

    public new event Action<VideoPlayer>? started;
    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    private VideoPlayback? _playback;
    private string? _openedUrl;
    private VideoClip? _openedClip;
    private VideoInfo _info;
    private double _clock;
    private long _frame = -1;
    private long _frameCount;
    private bool _playWanted;
    private bool _startedSent;
    private bool _resumeOnEnable;
    private AudioSource? _soundTarget;
    private AudioClip? _track;

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused => isPrepared && !isPlaying;

    /// <summary>The picture, made when the first frame arrives; the same texture for the whole video.</summary>
    public Texture2D? texture { get; private set; }

    public int width => _info.Width;
    public int height => _info.Height;

    /// <summary>Frames per second; 0 until prepared.</summary>
    public float frameRate => isPrepared ? (float)Rate : 0f;

    public long frameCount => _frameCount;

    /// <summary>Seconds of video; 0 until prepared.</summary>
    public double length => isPrepared ? _frameCount / Rate : 0;

    public bool canSetTime => isPrepared;

    /// <summary>Seconds into the video; setting it seeks (the picture follows when the frame is decoded).</summary>
    public double time
    {
        get => _clock;
        set
        {
            if (!isPrepared) return;
            SeekTo((long)Math.Floor(Math.Clamp(value, 0, length) * Rate + 1e-6), Math.Clamp(value, 0, length));
        }
    }

    /// <summary>The frame shown (or, right after a seek, about to be); -1 before the first.</summary>
    public long frame
    {
        get => _frame;
        set
        {
            if (!isPrepared) return;
            long f = Math.Clamp(value, 0, Math.Max(0, _frameCount - 1));
            SeekTo(f, f / Rate);
        }
    }

    private double Rate => _info.FrameRate > 0 && double.IsFinite(_info.FrameRate) ? _info.FrameRate : FallbackFrameRate;

    /// <summary>Opens the video without playing it; <see cref="prepareCompleted"/> says when it is ready.</summary>
    public void Prepare()
    {
        if (_playback is not null && SameSource()) return;
        Close();
        _openedUrl = url;
        _openedClip = clip;
        _soundTarget = audioSource ?? GetComponent<AudioSource>();
        bool withSound = _soundTarget is not null && _soundTarget.clip is null;
        var backend = EngineRuntime.Current.Services.Video;
        var rt = EngineRuntime.Current;
        var resolve = SourceResolver(url, clip, rt.Services.DataPath, rt.HttpClient, rt.Services.Http.RequestTimeoutSeconds);
        _playback = new VideoPlayback(backend, resolve, withSound);
    }

    public void Play()
    {
        Prepare();
        _playWanted = true;
        if (isPrepared) Begin();
    }

    public void Pause()
    {
        _playWanted = false;
        isPlaying = false;
        SyncSound();
    }

    /// <summary>Stops, lets the video go and goes back to the start; the texture keeps the last picture.</summary>
    public void Stop()
    {
        _playWanted = false;
        Close();
    }

    protected internal override void Start()
    {
        if (playOnAwake && (url.Length > 0 || clip is not null)) Play();
    }

    protected internal override void OnEnable()
    {
        if (!_resumeOnEnable) return;
        _resumeOnEnable = false;
        Play();
    }

    protected internal override void OnDisable()
    {
        _resumeOnEnable = isPlaying || _playWanted;
        Pause();
    }

    protected internal override void OnDestroy() => Close();

    internal override void ClearPlayback()
    {
        _playback = null;
        _openedUrl = null;
        _openedClip = null;
        isPrepared = isPlaying = _playWanted = _startedSent = _resumeOnEnable = false;
        _clock = 0;
        _frame = -1;
        _frameCount = 0;
        _info = default;
        texture = null;
        _soundTarget = null;
        _track = null;
        started = prepareCompleted = loopPointReached = null;
        errorReceived = null;
    }

    protected internal override void Update()
    {
        var p = _playback;
        if (p is null) return;
        if (!isPrepared && !CheckOpened(p)) return;
        if (_track is null && p.SoundTrackDone && p.SoundTrack is { } track) AttachTrack(track);

        if (isPlaying) _clock = Math.Min(_clock + Time.deltaTime * Math.Max(0f, playbackSpeed), length);
        long target = (long)Math.Floor(_clock * Rate + 1e-6);
        p.Want(target);
        if (p.TakeUpTo(target, out long index, out var pixels)) Show(index, pixels, p);

        if (isPlaying && p.Ended(out long count) && _clock >= Math.Min(length, count / Rate) - 0.5 / Rate)
        {
            // The container's count is a promise; the decoder's end is the truth.
            if (count > 0) _frameCount = count;
            ReachEnd();
        }
        SyncSound();
    }

    private bool CheckOpened(VideoPlayback p)
    {
        if (p.Error is { } error)
        {
            Close();
            var message = $"The video '{(_openedClip?.name ?? url)}' cannot be played: {error}";
            Debug.LogWarning("VideoPlayer: " + message);
            errorReceived?.Invoke(this, message);
            return false;
        }
        if (!p.IsOpen) return false;
        _info = p.Info;
        _frameCount = Math.Max(0, _info.FrameCount);
        isPrepared = true;
        prepareCompleted?.Invoke(this);
        // A handler may have stopped or replaced the video.
        if (!ReferenceEquals(_playback, p)) return false;
        if (_playWanted) Begin();
        return true;
    }

    private void Begin()
    {
        if (isPlaying) return;
        if (_clock >= length && length > 0) SeekTo(0, 0);
        isPlaying = true;
        _startedSent = false;
        SyncSound();
    }

    private void Show(long index, byte[] pixels, VideoPlayback p)
    {
        if (texture is null)
        {
            // A new picture every frame: no mipmaps (making them for the first frame alone stalled a software renderer's frame).
            texture = new Texture2D(_info.Width, _info.Height, mipChain: false) { name = _openedClip?.name ?? Path.GetFileNameWithoutExtension(url) };
        }
        var old = texture.Pixels;
        texture.SetPixels(pixels, _info.Width, _info.Height);
        p.Return(old);
        _frame = index;
        if (renderMode == VideoRenderMode.MaterialOverride && GetComponent<MeshRenderer>() is { } r && r.sharedMaterial is not null
            && !ReferenceEquals(r.sharedMaterial.mainTexture, texture))
            r.material!.mainTexture = texture;
        if (isPlaying && !_startedSent)
        {
            _startedSent = true;
            started?.Invoke(this);
        }
    }

    private void ReachEnd()
    {
        loopPointReached?.Invoke(this);
        if (!isPlaying) return;
        if (isLooping) SeekTo(0, 0);
        else
        {
            isPlaying = false;
            _playWanted = false;
            _clock = length;
        }
    }

    private void SeekTo(long f, double seconds)
    {
        if (_playback is null) return;
        _clock = seconds;
        _frame = f;
        _playback.Seek(f);
        if (_soundTarget is not null && _track is not null && ReferenceEquals(_soundTarget.clip, _track)) _soundTarget.time = (float)seconds;
    }

    private void AttachTrack(AudioClip track)
    {
        _track = track;
        if (_soundTarget is null || _soundTarget.clip is not null) return;
        _soundTarget.clip = track;
        _soundTarget.time = (float)_clock;
    }

    /// <summary>The sound track plays when the picture plays, stops when it stops, and stays within <see cref="MaxSoundDrift"/> of it.</summary>
    private void SyncSound()
    {
        var s = _soundTarget;
        if (s is null || _track is null || !ReferenceEquals(s.clip, _track)) return;
        s.pitch = playbackSpeed;
        bool inTrack = _clock < _track.length;
        if (!isPlaying || !inTrack)
        {
            if (s.isPlaying) s.Pause();
            return;
        }
        if (!s.isPlaying)
        {
            s.time = (float)_clock;
            s.Play();
        }
        else if (Math.Abs(s.time - _clock) > MaxSoundDrift) s.time = (float)_clock;
    }

    private bool SameSource() => _openedUrl == url && ReferenceEquals(_openedClip, clip);

    private void Close()
    {
        _playback?.Dispose();
        _playback = null;
        _openedUrl = null;
        _openedClip = null;
        isPrepared = isPlaying = false;
        _clock = 0;
        _frame = -1;
        if (_soundTarget is not null && _track is not null && ReferenceEquals(_soundTarget.clip, _track))
        {
            _soundTarget.Stop();
            _soundTarget.clip = null;
        }
        _track = null;
        _soundTarget = null;
    }

    /// <summary>
    /// What to open, worked out on the decoder's thread: a cache file for a bundle's video, a
    /// local path, or for an http(s) address the video downloaded whole into the cache first
    /// (the decoder reads local files only).
    /// </summary>
    private static Func<string> SourceResolver(string address, VideoClip? bundled, string dataPath, HttpClient http, double timeoutSeconds)
    {
        if (address.Length == 0 && bundled is not null) return () => CacheFile(bundled, dataPath);
        return () =>
        {
            var source = SourceOf(address);
            return source.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? Download(source, dataPath, http, timeoutSeconds) : source;
        };
    }

    /// <summary>A remote video as a cache file named by its address; a failed download is a failed open, and leaves no file.</summary>
    private static string Download(string address, string dataPath, HttpClient http, double timeoutSeconds)
    {
        var dir = Path.Combine(dataPath, "cache", "video");
        var path = Path.Combine(dir, Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(address)))[..24] + ".mp4");
        if (File.Exists(path)) return path;
        Directory.CreateDirectory(dir);
        var part = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".part";
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : 120));
            using var response = http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) throw new VideoOpenException($"the server answered {(int)response.StatusCode} for '{address}'");
            using (var body = response.Content.ReadAsStream(cts.Token))
            using (var file = File.Create(part))
                body.CopyTo(file);
            File.Move(part, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            throw new VideoOpenException($"'{address}' could not be downloaded: {e.Message}");
        }
        finally
        {
            File.Delete(part);
        }
    }

    internal static string SourceOf(string address)
    {
        if (address.Length == 0) throw new VideoOpenException("no video is set");
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && !(uri.IsFile && !address.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
        {
            if (uri.IsFile) return uri.LocalPath;
            if (uri.Scheme is "http" or "https") return uri.AbsoluteUri;
            throw new VideoOpenException($"'{uri.Scheme}' addresses are not played, only files and http(s)");
        }
        return Path.GetFullPath(address);
    }

    /// <summary>A bundle's video as a file, written once under the data directory's cache, named by its content.</summary>
    internal static string CacheFile(VideoClip bundled, string dataPath)
    {
        var dir = Path.Combine(dataPath, "cache", "video");
        var name = Convert.ToHexStringLower(SHA256.HashData(bundled.Bytes))[..24] + ".mp4";
        var path = Path.Combine(dir, name);
        if (File.Exists(path)) return path;
        Directory.CreateDirectory(dir);
        var part = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".part";
        File.WriteAllBytes(part, bundled.Bytes);
        File.Move(part, path, overwrite: true);
        return path;
    }
}
