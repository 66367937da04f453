using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Shell;

/// <summary>
/// Keeps a panel whole on the screen in either orientation: when its parent is smaller than the
/// panel (a portrait layout on a landscape screen), the panel is scaled down evenly about its pivot
/// until it fits, where it stands, inside the parent less <see cref="margin"/> on each side and
/// <see cref="reserveTop"/> at the top (a header it must not cover); it is never scaled up. A panel
/// placed off the parent's centre thus shrinks enough for its far edge to stay on the screen too.
/// </summary>
public sealed class FitInParent : Component
{
    public Vector2 margin = new(40, 40);
    public float reserveTop;

    private Vector2 _lastParent = new(-1, -1);
    private Vector2 _lastSize = new(-1, -1);

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Scales the panel now for its parent's present size.</summary>
    public void Fit()
    {
        var self = gameObject.rectTransform;
        if (transform.parent is not RectTransform parent) return;
        var area = parent.rect;
        var p = area.Size;
        var size = new Vector2(self.rect.Width, self.rect.Height);
        if (p == _lastParent && size == _lastSize) return;
        _lastParent = p;
        _lastSize = size;
        if (size.X <= 0 || size.Y <= 0) return;
        // Where the pivot stands in the parent, and how far each edge may reach from it.
        var at = area.Min + p * (self.anchorMin + (self.anchorMax - self.anchorMin) * self.pivot) + self.anchoredPosition;
        var low = area.Min + margin;
        var high = area.Max - margin - new Vector2(0, reserveTop);
        float scale = 1f;
        scale = Math.Min(scale, Reach(at.X - low.X, self.pivot.X * size.X));
        scale = Math.Min(scale, Reach(high.X - at.X, (1 - self.pivot.X) * size.X));
        scale = Math.Min(scale, Reach(at.Y - low.Y, self.pivot.Y * size.Y));
        scale = Math.Min(scale, Reach(high.Y - at.Y, (1 - self.pivot.Y) * size.Y));
        scale = Math.Max(0.2f, scale);
        self.localScale = new Vector3(scale, scale, 1);
    }

    /// <summary>The largest scale at which an edge <paramref name="extent"/> from the pivot stays within <paramref name="room"/>.</summary>
    private static float Reach(float room, float extent) => extent <= 0 ? 1f : room / extent;
}
