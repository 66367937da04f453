/*
 * Plays one raylib music stream, taking ownership of the handle and unloading it in Dispose.
 * Playback advances only while Update keeps being called, because that refills raylib's audio
 * buffers. Once disposed, the transport, volume and speed calls return before reaching raylib, and
 * Time reads 0.
 */
using Kovra.Engine.Services;
using Raylib_cs;

namespace Kovra.Engine.Desktop;

/// <summary>
/// A sound file streamed through raylib's music streams (WAV, MP3, Ogg Vorbis, FLAC), fed each
/// frame by <see cref="Update"/>. Main thread only, like the device.
/// </summary>
internal sealed class RaylibAudioStream : IAudioStream
{
    /// <summary>
    /// A struct passed to raylib by value, so Looping takes effect through this copy; the field
    /// must stay writable.
    /// </summary>
    private Music _music;
    private bool _paused;
    private bool _disposed;
    private float _volume = 1f;
    private float _speed = 1f;

    public RaylibAudioStream(Music music, double length)
    {
        _music = music;
        // A zero or negative length means unknown, so raylib is asked instead.
        Length = length > 0 ? length : Raylib.GetMusicTimeLength(music);
        _music.Looping = false;
    }

    public double Length { get; }

    public bool IsDisposed => _disposed;

    public double Time => _disposed ? 0 : Math.Clamp(Raylib.GetMusicTimePlayed(_music), 0, Length);

    public bool IsPlaying => !_disposed && Raylib.IsMusicStreamPlaying(_music);

    public bool Loop
    {
        get => _music.Looping;
        set => _music.Looping = value;
    }

    public float Volume
    {
        get => _volume;
        set
        {
            if (_disposed || value == _volume) return;
            _volume = value;
            Raylib.SetMusicVolume(_music, value);
        }
    }

    public float Speed
    {
        get => _speed;
        set
        {
            if (_disposed || value == _speed) return;
            _speed = value;
            Raylib.SetMusicPitch(_music, value);
        }
    }

    public void Play()
    {
        if (_disposed || IsPlaying) return;
        // IsPlaying is false both when paused and when stopped; _paused tells resuming in place
        // from starting.
        if (_paused) Raylib.ResumeMusicStream(_music);
        else Raylib.PlayMusicStream(_music);
        _paused = false;
    }

    public void Pause()
    {
        if (_disposed || !IsPlaying) return;
        Raylib.PauseMusicStream(_music);
        _paused = true;
    }

    public void Stop()
    {
        if (_disposed) return;
        Raylib.StopMusicStream(_music);
        _paused = false;
    }

    public void Seek(double seconds)
    {
        if (_disposed) return;
        // Stays 0.01 s short of the end: with Length 10, seeking to 12 lands on 9.99. The inner
        // Max keeps the upper bound from falling below 0, where Clamp would throw.
        Raylib.SeekMusicStream(_music, (float)Math.Clamp(seconds, 0, Math.Max(0, Length - 0.01)));
    }

    public void Update(float deltaSeconds)
    {
        if (!_disposed && (IsPlaying || _paused)) Raylib.UpdateMusicStream(_music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadMusicStream(_music);
        _music = default;
    }
}
