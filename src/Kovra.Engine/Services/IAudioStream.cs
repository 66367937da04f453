namespace Kovra.Engine.Services;

/// <summary>
/// A sound played from its file as it goes, with a position that can be read, paused and moved.
/// Made and used on the main thread; <see cref="Update"/> runs once a frame while it lives.
/// </summary>
public interface IAudioStream : IDisposable
{
    /// <summary>Seconds of sound in the file.</summary>
    double Length { get; }

    /// <summary>Seconds into the sound of what is heard now.</summary>
    double Time { get; }

    bool IsPlaying { get; }

    bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>1 is the file's own speed; the pitch moves with it.</summary>
    float Speed { get; set; }

    /// <summary>Plays on from where it stands; at the end (not looping) from the start.</summary>
    void Play();

    void Pause();

    /// <summary>Stops and goes back to the start.</summary>
    void Stop();

    void Seek(double seconds);

    /// <summary>Feeds the device and moves the position; <paramref name="deltaSeconds"/> is the frame's length.</summary>
    void Update(float deltaSeconds);
}
