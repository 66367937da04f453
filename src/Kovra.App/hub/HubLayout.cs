using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// The hub's grid in either orientation: as many card columns as the width holds (two on a
/// portrait screen, three on a landscape one), the grid as high as the rows of 1100 units of
/// the cards the search lets through, and the how-to pager laid out again for the new width
/// while it shows.
/// </summary>
public sealed class HubLayout : Component
{
    public HubManager? hub;
    public GridLayoutGroup? grid;
    public RectTransform? view;
    public ScrollContent? pager;
    public int maxColumns = 4;

    private float _lastWidth = -1;
    private int _lastCards = -1;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (grid is null || view is null) return;
        float width = view.rect.Width;
        int cards = hub?.GridCells ?? 0;
        if (width == _lastWidth && cards == _lastCards) return;
        bool widthChanged = width != _lastWidth && _lastWidth >= 0;
        _lastWidth = width;
        _lastCards = cards;
        grid.columns = Columns(width, grid.cellSize.X, grid.spacing.X, maxColumns);
        var list = grid.gameObject.rectTransform;
        list.sizeDelta = new Vector2(list.sizeDelta.X, GridHeight(cards, grid.columns));
        if (widthChanged && pager is not null && pager.gameObject.activeInHierarchy) pager.Relayout();
    }

    /// <summary>Card columns that fit a width, at least one.</summary>
    public static int Columns(float width, float cell, float spacing, int max)
        => Math.Clamp((int)((width - 60 + spacing) / (cell + spacing)), 1, max);

    /// <summary>Grid height: a row of 1100 units for every <paramref name="columns"/> cards; one book still takes a whole row.</summary>
    public static float GridHeight(int cards, int columns)
        => columns == 2 ? HubManager.GridHeight(cards) : (cards + columns - 1) / columns * HubManager.RowHeight;
}
