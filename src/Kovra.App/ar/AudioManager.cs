using System.Collections;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Media;

namespace Kovra.App.Ar;

/// <summary>Plays the interface's short sounds (clip 0 is the click of every button) and effects' background music.</summary>
public sealed class AudioManager : PersistentSingleton<AudioManager>
{
    /// <summary>How often a music load is looked at.</summary>
    private const float LoadCheckSeconds = 0.1f;

    public AudioSource? source;
    public AudioSource? sourceSound;
    public AudioClip[] allSounds = [];

    private Routine? _musicLoad;

    /// <summary>The file of the background music asked for last, or empty once stopped.</summary>
    public string musicUrl = "";

    /// <summary>Plays clip <paramref name="soundIndex"/> once; a missing manager or clip plays nothing.</summary>
    public static void PlaySound(int soundIndex)
    {
        var m = instance;
        if (m is null || soundIndex < 0 || soundIndex >= m.allSounds.Length) return;
        var clip = m.allSounds[soundIndex];
        if (m.source is not null) m.source.PlayOneShot(clip);
        else EngineRuntime.Current.Services.Audio.PlayOneShot(clip, 1f);
    }

    /// <summary>
    /// Background music of an effect: stops what plays, then streams the file (a path, or a
    /// "file://" address) at <paramref name="volume"/>. A newer call cancels a load still
    /// running, so the music of the last page found wins; a file that cannot be played is
    /// logged and leaves the music stopped.
    /// </summary>
    public void PlaySoundMusic(string url, float volume)
    {
        musicUrl = url;
        if (sourceSound is null) return;
        StopCoroutine(_musicLoad);
        _musicLoad = null;
        if (sourceSound.isPlaying) sourceSound.Stop();
        sourceSound.volume = volume;
        _musicLoad = StartCoroutine(LoadMusic(PathOf(url)));
    }

    private IEnumerator LoadMusic(string path)
    {
        var request = AudioClip.LoadStreamAsync(path);
        while (request.loadState == AudioDataLoadState.Loading) yield return new WaitForSeconds(LoadCheckSeconds);
        _musicLoad = null;
        var s = sourceSound;
        if (s is null) yield break;
        if (request.clip is null)
        {
            Debug.Log("AudioManager: " + request.error);
            s.Stop();
            yield break;
        }
        s.clip = request.clip;
        s.time = 0;
        s.Play();
    }

    /// <summary>A "file://" address read as the file it names (spaces and "#" included); anything else is taken as a path.</summary>
    private static string PathOf(string url)
    {
        const string scheme = "file://";
        return url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? url[scheme.Length..] : url;
    }

    /// <summary>Stops the shared sound source and the background music.</summary>
    public void StopMusic()
    {
        musicUrl = "";
        StopCoroutine(_musicLoad);
        _musicLoad = null;
        sourceSound?.Stop();
    }
}
