using System.Collections;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.App.Ar;

/// <summary>
/// A video player's sound track is kept in step by the player itself; this only brings back a
/// sound that stopped while the picture plays, 2 s later, and never while paused or between
/// chapters. One per player component, whose routine it runs.
/// </summary>
internal sealed class SoundRestart
{
    public const float DelaySeconds = 2f;

    private bool _waiting;

    public void Check(Component owner, AudioSource? sound, VideoPlayer? video, bool soundOn)
    {
        if (sound is null || video is null || !soundOn || _waiting) return;
        if (sound.isPlaying || !video.isPlaying) return;
        _waiting = true;
        owner.StartCoroutine(Restart(sound, video));
    }

    private IEnumerator Restart(AudioSource sound, VideoPlayer video)
    {
        yield return new WaitForSeconds(DelaySeconds);
        _waiting = false;
        if (video.isPlaying && !sound.isPlaying) sound.Play();
    }
}
