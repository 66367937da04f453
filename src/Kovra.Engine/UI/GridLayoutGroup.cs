using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>
/// Lays the active children out in a grid of fixed cells, row by row from the top left, a fixed
/// number of columns wide. Inactive children take no cell, so hiding one closes the gap.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;

    /// <summary>Left, bottom, right, top insets.</summary>
    public Vector4 padding;

    public int columns = 2;

    /// <summary>Centre the columns in the width left after padding.</summary>
    public bool centerColumns = true;

    /// <summary>Lays the children out now; it also runs before every drawing.</summary>
    public void Arrange()
    {
        int n = 0;
        foreach (var child in transform.Children)
        {
            if (!child.gameObject.activeSelf || child is not RectTransform c) continue;
            Place(c, n++);
        }
    }

    /// <summary>
    /// Puts an element into cell <paramref name="n"/> (row by row from the top left), as
    /// <see cref="Arrange"/> does with its n-th active child. A grid that shows only some of
    /// many items (the rest taking no object) places them with this.
    /// </summary>
    public void Place(RectTransform c, int n)
    {
        var self = gameObject.rectTransform;
        c.anchorMin = c.anchorMax = self.pivot;
        c.pivot = new Vector2(0.5f, 0.5f);
        c.sizeDelta = cellSize;
        c.anchoredPosition = CellCentre(n);
    }

    /// <summary>The centre of cell <paramref name="n"/> relative to this element's pivot.</summary>
    public Vector2 CellCentre(int n)
    {
        var r = gameObject.rectTransform.rect;
        int cols = Math.Max(1, columns);
        float usedWidth = cols * cellSize.X + (cols - 1) * spacing.X;
        float left = r.X + padding.X + (centerColumns ? Math.Max(0, (r.Width - padding.X - padding.Z - usedWidth) / 2) : 0);
        float top = r.Y + r.Height - padding.W;
        int row = n / cols, col = n % cols;
        return new Vector2(
            left + col * (cellSize.X + spacing.X) + cellSize.X / 2,
            top - row * (cellSize.Y + spacing.Y) - cellSize.Y / 2);
    }

    protected internal override void LateUpdate() => Arrange();
}
