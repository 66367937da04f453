using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>
/// The scroll bar of a scroll view: its value and its size are a view onto the scroll view's
/// position, so the two never disagree. A vertical bar reads 1 at the top of the content and 0 at
/// its bottom; a horizontal one 0 at the left and 1 at the right. The size is the share of the
/// content the viewport shows, 1 when all of it fits. With a handle, the handle is placed along
/// the bar's own rectangle every frame.
/// </summary>
public sealed class Scrollbar : Component
{
    /// <summary>The scroll view the bar shows and moves.</summary>
    public ScrollRect? target;

    public bool vertical = true;

    /// <summary>Drawn along the bar at the shown part of the content; none: the bar only reads and moves.</summary>
    public RectTransform? handleRect;

    public float value
    {
        get
        {
            if (target is null) return vertical ? 1 : 0;
            return vertical ? 1 - target.verticalNormalizedPosition : target.horizontalNormalizedPosition;
        }
        set
        {
            if (target is null) return;
            if (vertical) target.verticalNormalizedPosition = 1 - Math.Clamp(value, 0, 1);
            else target.horizontalNormalizedPosition = Math.Clamp(value, 0, 1);
        }
    }

    public float size => target is null ? 1 : vertical ? target.VerticalVisibleShare : target.HorizontalVisibleShare;

    protected internal override void LateUpdate()
    {
        if (handleRect is null) return;
        float s = size, v = value;
        // The handle's anchors span its share of the bar; the rest of the bar is split by the value.
        float start = (1 - s) * v;
        handleRect.anchorMin = vertical ? new Vector2(0, start) : new Vector2(start, 0);
        handleRect.anchorMax = vertical ? new Vector2(1, start + s) : new Vector2(start + s, 1);
        handleRect.sizeDelta = Vector2.Zero;
        handleRect.anchoredPosition = Vector2.Zero;
    }
}
