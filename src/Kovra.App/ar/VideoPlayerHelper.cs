using Kovra.Engine;
using Kovra.Engine.Rendering;

namespace Kovra.App.Ar;

/// <summary>
/// The controls of a video with chapters, carried by its template: the interface root the content
/// loader moves out beside the page, the chapter button template and the panel the chapter
/// buttons go in. <see cref="PlayChapter"/> plays one chapter of the effect's video.
/// </summary>
public sealed class VideoPlayerHelper : Component
{
    public ArLib.MiniGameLoader? miniGame;
    public VideoPlayer? videoPlayer;
    public GameObject? uiRootVideo;
    public GameObject? btnTemplate;
    public Transform? panelBtn;

    /// <summary>The chapter asked for last, in seconds of the video.</summary>
    public float chapterStart;
    public float chapterEnd;

    public void PlayChapter(float startTime, float endTime)
    {
        chapterStart = startTime;
        chapterEnd = endTime;
        Debug.Log($"VideoPlayerHelper: chapter {startTime} to {endTime}");
    }
}
