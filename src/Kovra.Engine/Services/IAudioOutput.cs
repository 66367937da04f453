namespace Kovra.Engine.Services;

/// <summary>Where sounds are played; a machine without a sound device gets a silent one.</summary>
public interface IAudioOutput
{
    void PlayOneShot(Media.AudioClip clip, float volume);

    /// <summary>
    /// A stream of the sound file at <paramref name="path"/>, whose headers said it lasts
    /// <paramref name="length"/> seconds. A host that cannot play it gives a silent stream
    /// that keeps time, so players behave the same on every machine.
    /// </summary>
    IAudioStream OpenStream(string path, double length);
}
