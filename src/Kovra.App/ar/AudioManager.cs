using Kovra.App.Utilities;
using Kovra.Engine.Media;

namespace Kovra.App.Ar;

/// <summary>Plays the interface's short sounds (clip 0 is the click of every button) and effects' background music.</summary>
public sealed class AudioManager : PersistentSingleton<AudioManager>
{
    public AudioSource? source;
    public AudioSource? sourceSound;
    public AudioClip[] allSounds = [];

    /// <summary>Plays clip <paramref name="soundIndex"/> once; a missing manager or clip plays nothing.</summary>
    public static void PlaySound(int soundIndex)
    {
        var m = instance;
        if (m is null || soundIndex < 0 || soundIndex >= m.allSounds.Length) return;
        var clip = m.allSounds[soundIndex];
        if (m.source is not null) m.source.PlayOneShot(clip);
        else Kovra.Engine.EngineRuntime.Current.Services.Audio.PlayOneShot(clip, 1f);
    }
}
