using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>A video's progress as a picture's fill; a press or a drag on it seeks there. The video loops.</summary>
public sealed class VideoProgressBar : Component, IPointerDownHandler, IDragHandler
{
    public VideoPlayer? videoPlayer;
    public Image? progress;

    protected override void Start()
    {
        if (videoPlayer is not null) videoPlayer.isLooping = true;
    }

    protected override void Update() => VideoProgress.Follow(videoPlayer, progress);

    public void OnDrag(PointerEventData eventData) => VideoProgress.Seek(videoPlayer, progress, eventData);

    public void OnPointerDown(PointerEventData eventData) => VideoProgress.Seek(videoPlayer, progress, eventData);

    public void SkipToPercent(float pct) => VideoProgress.SkipToPercent(videoPlayer, pct);
}
