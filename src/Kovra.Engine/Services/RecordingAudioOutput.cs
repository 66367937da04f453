namespace Kovra.Engine.Services;

/// <summary>Plays nothing and remembers what it was asked to play.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> Played { get; } = new();

    /// <summary>Every stream opened, in order; each keeps time as if it were heard.</summary>
    public List<ClockedAudioStream> Streams { get; } = new();

    public void PlayOneShot(Media.AudioClip clip, float volume) => Played.Add(clip.name);

    public IAudioStream OpenStream(string path, double length)
    {
        var s = new ClockedAudioStream(path, length);
        Streams.Add(s);
        return s;
    }
}
