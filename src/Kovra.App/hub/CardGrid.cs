using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// The grid of book cards as a recycled grid: every book has its book card (the hub's
/// <c>journalContainers</c>, in catalogue order), but only the cards in the view and half a row
/// above and below it have a card on the screen. As the grid scrolls, views that leave are
/// lent to the cards that come in, and the covers follow: a card's cover is decoded when it
/// comes near the view and let go when it leaves. The grid's layout (columns, cell, spacing) is
/// the list's <see cref="GridLayoutGroup"/>; the list is as high as the shown cards' rows.
/// </summary>
public sealed class CardGrid : Component
{
    public HubManager? hub;
    public GridLayoutGroup? grid;
    public RectTransform? viewport;

    /// <summary>Template of an on-screen card; it carries a <see cref="CardView"/>.</summary>
    public GameObject? cardView;

    private readonly Dictionary<int, CardView> _bound = new();
    private readonly Stack<CardView> _free = new();
    private readonly List<int> _leaving = new();
    private int _first = -1, _last = -2, _version = -1, _columns = -1;
    private float _width = -1;
    private (int, int) _screen;

    /// <summary>Views made so far (bound and waiting): about a screenful, whatever the number of books.</summary>
    public int ViewCount => _bound.Count + _free.Count;

    /// <summary>The view showing a book card, if one does.</summary>
    public CardView? ViewOf(JournalContainer card)
    {
        foreach (var v in _bound.Values)
            if (ReferenceEquals(v.Card, card)) return v;
        return null;
    }

    public IEnumerable<CardView> Views => _bound.Values;

    protected override void LateUpdate() => Refresh();

    /// <summary>Binds the views of the rows in and near the view and shows the state of each.</summary>
    public void Refresh()
    {
        if (hub is null || grid is null || viewport is null || cardView is null) return;
        var shown = hub.ShownCards;
        var list = grid.gameObject.rectTransform;
        float rowHeight = grid.cellSize.Y + grid.spacing.Y;
        int columns = Math.Max(1, grid.columns);
        float top = list.anchoredPosition.Y - grid.padding.W;
        float margin = rowHeight / 2;
        int firstRow = (int)MathF.Floor(Math.Max(0, top - margin) / rowHeight);
        int lastRow = (int)MathF.Floor(Math.Max(0, top + viewport.rect.Height + margin) / rowHeight);
        int first = firstRow * columns;
        int last = Math.Min(shown.Count - 1, (lastRow + 1) * columns - 1);
        float width = list.rect.Width;
        // A window of another size in pixels shows the same layout larger or smaller: its covers are fitted again.
        var screen = (Screen.width, Screen.height);
        bool relaid = columns != _columns || width != _width || hub.ShownVersion != _version || screen != _screen;
        if (relaid || first != _first || last != _last)
        {
            if (relaid) PlaceCards(shown);
            Rebind(shown, first, last, relaid);
            _first = first;
            _last = last;
            _columns = columns;
            _width = width;
            _version = hub.ShownVersion;
            _screen = screen;
        }
        foreach (var v in _bound.Values) v.Sync();
    }

    private void Rebind(IReadOnlyList<JournalContainer> shown, int first, int last, bool relaid)
    {
        _leaving.Clear();
        foreach (var (index, view) in _bound)
            if (index < first || index > last || !ReferenceEquals(shown[index], view.Card)) _leaving.Add(index);
        foreach (var index in _leaving)
        {
            var view = _bound[index];
            _bound.Remove(index);
            Unbind(view);
        }
        (int, int)? fit = null;
        for (int i = Math.Max(0, first); i <= last; i++)
        {
            if (_bound.TryGetValue(i, out var view))
            {
                if (!relaid) continue;
                grid!.Place(view.gameObject.rectTransform, i);
                // A turned or resized window may show the cover larger: it is decoded again to fit
                // (the same size in steps of 32 pixels keeps the picture it has).
                if (view.Card is { ImageJournal: { } shownCover } bound) hub!.SetCover(shownCover, bound.journalSerialized, fit ??= CoverPixels(view));
                continue;
            }
            view = Take();
            _bound[i] = view;
            grid!.Place(view.gameObject.rectTransform, i);
            var card = shown[i];
            card.EnsureFolder();
            view.Bind(card);
            if (card.ImageJournal is { } cover) hub!.SetCover(cover, card.journalSerialized, fit ??= CoverPixels(view));
            if (!view.gameObject.activeSelf) view.gameObject.SetActive(true);
        }
        // Only views no row took are put away: a view going from a row that left to one that
        // came stays live (putting a view away and back wakes and puts to sleep every part of it).
        foreach (var view in _free)
            if (view.gameObject.activeSelf) view.gameObject.SetActive(false);
    }

    /// <summary>The size in window pixels of a view's cover, which the cover is decoded to fit.</summary>
    private static (int, int)? CoverPixels(CardView view)
    {
        if (view.ImageJournal is not { } image) return null;
        var c = image.rectTransform.GetScreenCorners();
        var size = Vector2.Abs(c[2] - c[0]);
        return size.X >= 1 && size.Y >= 1 ? ((int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y)) : null;
    }

    private void Unbind(CardView view)
    {
        if (view.Card is { } card && card.ImageJournal is { } cover) hub!.Covers.Release(cover);
        view.Bind(null);
        _free.Push(view);
    }

    private CardView Take()
    {
        if (_free.Count > 0) return _free.Pop();
        var go = Instantiate(cardView!);
        go.transform.SetParent(grid!.transform, false);
        return go.GetComponent<CardView>() ?? throw new InvalidOperationException("the card view template carries no CardView");
    }

    /// <summary>Each book card takes the place of its cell, so its placement says where it shows when scrolled to.</summary>
    private void PlaceCards(IReadOnlyList<JournalContainer> shown)
    {
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].transform is RectTransform rt) grid!.Place(rt, i);
    }

    protected override void OnDestroy() => hub?.Covers.ReleaseAll();
}
