namespace Kovra.Engine.Services;

/// <summary>
/// A stream that is not heard: its position moves with the frames' time while it plays, ends
/// or wraps at its length. The sound of a host without a sound device, and of headless runs.
/// </summary>
public sealed class ClockedAudioStream : IAudioStream
{
    public ClockedAudioStream(string path, double length)
    {
        Path = path;
        Length = Math.Max(0, length);
    }

    public string Path { get; }
    public double Length { get; }
    public double Time { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Speed { get; set; } = 1f;
    public bool IsDisposed { get; private set; }

    public void Play()
    {
        if (Time >= Length) Time = 0;
        IsPlaying = Length > 0;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    public void Seek(double seconds) => Time = Math.Clamp(seconds, 0, Length);

    public void Update(float deltaSeconds)
    {
        if (!IsPlaying) return;
        Time += deltaSeconds * Speed;
        if (Time < Length) return;
        if (Loop && Length > 0) Time %= Length;
        else
        {
            Time = Length;
            IsPlaying = false;
        }
    }

    public void Dispose()
    {
        IsDisposed = true;
        IsPlaying = false;
    }
}
