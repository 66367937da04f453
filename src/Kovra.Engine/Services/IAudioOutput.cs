namespace Kovra.Engine.Services;

/// <summary>Where sounds are played; a machine without a sound device gets a silent one.</summary>
public interface IAudioOutput
{
    void PlayOneShot(Media.AudioClip clip, float volume);
}
