/*
 * Shows the state of a video by polling: Update reads the player's isPlaying each frame, so a
 * pause that did not come from this button is shown too. The full-screen picture is not polled;
 * after Start it follows calls to the two FullScreenSprite methods.
 */
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>The play and pause picture of a video tip's button: it follows whether its video plays.</summary>
public sealed class PlayPauseButton : Component
{
    public PlayTheVideo? playVideo;
    public Image? spriteImage;
    public Sprite? playSprite;
    public Sprite? pauseSprite;
    public Image? fullScreenImage;
    public Sprite? fullScreenOn;
    public Sprite? fullScreenOff;
    public bool play = true;

    protected override void Start()
    {
        play = false;
        PlayPause.Set(spriteImage, playSprite);
        PlayPause.Set(fullScreenImage, fullScreenOff);
    }

    protected override void Update()
    {
        // PlayTheVideo looks vp up in Awake and may find none; the picture set in Start then
        // stays.
        if (playVideo?.vp is not { } vp) return;
        PlayPause.Set(spriteImage, vp.isPlaying ? pauseSprite : playSprite);
    }

    public void FullScreenSpriteOn()
    {
        AudioManager.PlaySound(0);
        PlayPause.Set(fullScreenImage, fullScreenOn);
    }

    public void FullScreenSpriteOff()
    {
        AudioManager.PlaySound(0);
        PlayPause.Set(fullScreenImage, fullScreenOff);
    }
}
