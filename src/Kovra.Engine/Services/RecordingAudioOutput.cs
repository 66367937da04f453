namespace Kovra.Engine.Services;

/// <summary>Plays nothing and remembers what it was asked to play.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> Played { get; } = new();

    public void PlayOneShot(Media.AudioClip clip, float volume) => Played.Add(clip.name);
}
