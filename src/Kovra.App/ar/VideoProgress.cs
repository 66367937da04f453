using System.Numerics;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>What the two progress bars share: the fill follows the frame, a press or drag seeks to where it is on the bar.</summary>
internal static class VideoProgress
{
    public static void Follow(VideoPlayer? video, Image? progress)
    {
        if (video is null || progress is null || video.frameCount <= 0) return;
        progress.fillAmount = Math.Clamp(video.frame, 0, video.frameCount) / (float)video.frameCount;
    }

    /// <summary>Seeks to the fraction of the bar under the pointer; a pointer off the bar does nothing.</summary>
    public static void Seek(VideoPlayer? video, Image? progress, PointerEventData e)
    {
        if (video is null || progress?.transform is not RectTransform bar || !bar.ContainsScreenPoint(e.position)) return;
        var corners = bar.GetScreenCorners();
        float left = corners.Min(c => c.X), right = corners.Max(c => c.X);
        if (right <= left) return;
        float pct = Math.Clamp((e.position.X - left) / (right - left), 0, 1);
        video.frame = (long)(video.frameCount * pct);
    }

    public static void SkipToPercent(VideoPlayer? video, float pct)
    {
        if (video is null) return;
        video.frame = (long)(video.frameCount * Math.Clamp(pct, 0, 1));
    }
}
