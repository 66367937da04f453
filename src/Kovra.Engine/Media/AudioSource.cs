namespace Kovra.Engine.Media;

/// <summary>Plays clips through the world's sound output.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;

    public bool isPlaying { get; private set; }

    internal override bool HasUpdate => false;

    public void Play()
    {
        if (clip is null) return;
        isPlaying = true;
        if (!mute) EngineRuntime.Current.Services.Audio.PlayOneShot(clip, volume);
    }

    public void Stop() => isPlaying = false;

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (!mute) EngineRuntime.Current.Services.Audio.PlayOneShot(oneShot, volume * volumeScale);
    }
}
