using Kovra.Engine.Services;

namespace Kovra.Engine.Media;

/// <summary>
/// Plays a clip through the world's sound output. A clip in memory plays whole, as a one-shot
/// that the source times; a streamed clip plays from its file and can be paused, moved and
/// looped. <see cref="Play"/> goes on from <see cref="time"/>, which <see cref="Stop"/> and the
/// end of a clip that does not loop put back to 0. Sound runs on real time, not the game's
/// time scale. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;

    /// <summary>Speed of the sound, 1 as recorded; streams only.</summary>
    public float pitch = 1f;

    private IAudioStream? _stream;
    private AudioClip? _streamClip;
    private double _memoryTime;
    private bool _memoryPlaying;

    public bool isPlaying => clip switch
    {
        null => false,
        { IsStreamed: true } => _stream is not null && ReferenceEquals(_streamClip, clip) && _stream.IsPlaying,
        _ => _memoryPlaying,
    };

    /// <summary>Seconds into the clip; setting it moves a streamed clip there.</summary>
    public float time
    {
        get => clip switch
        {
            null => 0f,
            { IsStreamed: true } => _stream is not null && ReferenceEquals(_streamClip, clip) ? (float)_stream.Time : 0f,
            _ => (float)_memoryTime,
        };
        set
        {
            if (clip is null) return;
            if (clip.IsStreamed) Stream()?.Seek(value);
            else _memoryTime = Math.Clamp(value, 0, clip.length);
        }
    }

    public void Play()
    {
        if (clip is null) return;
        if (clip.IsStreamed)
        {
            var s = Stream();
            if (s is null) return;
            Apply(s);
            s.Play();
            return;
        }
        if (_memoryTime >= clip.length) _memoryTime = 0;
        _memoryPlaying = clip.length > 0;
        if (!mute) EngineRuntime.Current.Services.Audio.PlayOneShot(clip, volume);
    }

    public void Pause()
    {
        if (clip is { IsStreamed: true }) CurrentStream()?.Pause();
        else _memoryPlaying = false;
    }

    public void UnPause()
    {
        if (clip is { IsStreamed: true } && CurrentStream() is { } s) s.Play();
    }

    public void Stop()
    {
        CurrentStream()?.Stop();
        _memoryPlaying = false;
        _memoryTime = 0;
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (!mute) EngineRuntime.Current.Services.Audio.PlayOneShot(oneShot, volume * volumeScale);
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (_stream is not null)
        {
            if (!ReferenceEquals(_streamClip, clip)) CloseStream();
            else
            {
                Apply(_stream);
                _stream.Update(dt);
            }
        }
        if (!_memoryPlaying || clip is null || clip.IsStreamed) return;
        _memoryTime += dt;
        if (_memoryTime < clip.length) return;
        if (loop && clip.length > 0)
        {
            _memoryTime %= clip.length;
            if (!mute) EngineRuntime.Current.Services.Audio.PlayOneShot(clip, volume);
        }
        else
        {
            _memoryTime = 0;
            _memoryPlaying = false;
        }
    }

    protected internal override void OnDisable() => Pause();

    internal override void ClearPlayback()
    {
        _stream = null;
        _streamClip = null;
        _memoryPlaying = false;
        _memoryTime = 0;
    }

    protected internal override void OnDestroy() => CloseStream();

    /// <summary>The stream of the current clip, opened on first use; another clip's stream is closed first.</summary>
    private IAudioStream? Stream()
    {
        if (clip?.FilePath is not { } path) return null;
        if (_stream is not null && ReferenceEquals(_streamClip, clip)) return _stream;
        CloseStream();
        _stream = EngineRuntime.Current.Services.Audio.OpenStream(path, clip.length);
        _streamClip = clip;
        Apply(_stream);
        return _stream;
    }

    private IAudioStream? CurrentStream() => _stream is not null && ReferenceEquals(_streamClip, clip) ? _stream : null;

    private void Apply(IAudioStream s)
    {
        s.Loop = loop;
        s.Volume = mute ? 0f : Math.Clamp(volume, 0f, 1f);
        s.Speed = pitch > 0 ? pitch : 1f;
    }

    private void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
        _streamClip = null;
    }
}
