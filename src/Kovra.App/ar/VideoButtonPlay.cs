using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>A chapter button of a video with chapters: plays the video from <see cref="startTime"/> to <see cref="endTime"/>.</summary>
public sealed class VideoButtonPlay : Component
{
    public float startTime;
    public float endTime;
    public VideoPlayerHelper? playerHelper;

    protected override void Start()
    {
        if (GetComponent<Button>() is { } b) b.onClick.AddListener(this, v => v.OnPlayVideo());
    }

    public void OnPlayVideo()
    {
        AudioManager.PlaySound(0);
        playerHelper?.OnPlayTimeVideo(startTime, endTime);
    }
}
