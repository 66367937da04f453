/*
 * Swaps sprites on two images and keeps the play flag for the first; it does not itself start or
 * stop the video. Callers must invoke ChangeSprite once per change, since it flips the flag rather
 * than reading the player's state.
 */
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>The play and pause picture of a "videoalpha" player's button, and its full-screen picture.</summary>
public sealed class PlayPause : Component
{
    public PlayTheVideo? playVideo;
    public Image? spriteImage;
    public Sprite? playSprite;
    public Sprite? pauseSprite;
    public Image? fullScreenImage;
    public Sprite? fullScreenOn;
    public Sprite? fullScreenOff;
    public bool play;

    protected override void Start()
    {
        play = false;
        Set(spriteImage, pauseSprite);
        Set(fullScreenImage, fullScreenOff);
    }

    public void ChangeSprite()
    {
        // From the starting false, the first call gives true and the pause picture, the second
        // false and the play picture.
        play = !play;
        Set(spriteImage, play ? pauseSprite : playSprite);
    }

    public void FullScreenSpriteOn()
    {
        AudioManager.PlaySound(0);
        Set(fullScreenImage, fullScreenOn);
    }

    public void FullScreenSpriteOff()
    {
        AudioManager.PlaySound(0);
        Set(fullScreenImage, fullScreenOff);
    }

    internal static void Set(Image? image, Sprite? sprite)
    {
        // A missing image or sprite leaves the current picture in place.
        if (image is not null && sprite is not null) image.sprite = sprite;
    }
}
