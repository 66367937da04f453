using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>
/// Keeps its rectangle at <see cref="aspectRatio"/> (width ÷ height): the width sets the height,
/// the height the width, or the largest such rectangle fits inside the parent. Applied after
/// the frame's updates, so a ratio set in an update shows in the same frame.
/// </summary>
public sealed class AspectRatioFitter : Component
{
    public enum AspectMode
    {
        None,
        WidthControlsHeight,
        HeightControlsWidth,
        FitInParent,
    }

    public AspectMode aspectMode = AspectMode.WidthControlsHeight;
    public float aspectRatio = 1f;

    protected internal override void LateUpdate()
    {
        if (gameObject.transform is not RectTransform rt || aspectRatio <= 0 || !float.IsFinite(aspectRatio)) return;
        var size = rt.rect;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.sizeDelta = new Vector2(rt.sizeDelta.X, rt.sizeDelta.Y + size.Width / aspectRatio - size.Height);
                break;
            case AspectMode.HeightControlsWidth:
                rt.sizeDelta = new Vector2(rt.sizeDelta.X + size.Height * aspectRatio - size.Width, rt.sizeDelta.Y);
                break;
            case AspectMode.FitInParent when rt.parent is RectTransform parent:
            {
                var p = parent.rect;
                float w = p.Width, h = p.Width / aspectRatio;
                if (h > p.Height) (w, h) = (p.Height * aspectRatio, p.Height);
                var half = new Vector2(0.5f, 0.5f);
                rt.anchorMin = rt.anchorMax = half;
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = new Vector2(w, h);
                break;
            }
        }
    }
}
