using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Shell;

/// <summary>
/// Keeps a panel whole on the screen in either orientation: when its parent is smaller than the
/// panel (a portrait layout on a landscape screen), the panel is scaled down evenly until it fits
/// inside the parent less <see cref="margin"/> on each side and <see cref="reserveTop"/> at the
/// top (a header it must not cover); it is never scaled up.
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
        var p = new Vector2(parent.rect.Width, parent.rect.Height);
        var size = new Vector2(self.rect.Width, self.rect.Height);
        if (p == _lastParent && size == _lastSize) return;
        _lastParent = p;
        _lastSize = size;
        if (size.X <= 0 || size.Y <= 0) return;
        float scale = Math.Min(1f, Math.Min((p.X - 2 * margin.X) / size.X, (p.Y - 2 * margin.Y - reserveTop) / size.Y));
        scale = Math.Max(0.2f, scale);
        self.localScale = new Vector3(scale, scale, 1);
    }
}
