using System.Collections;
using System.Globalization;
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Map;

/// <summary>
/// The column of place strips in the map's sheet: one row of every place, or one row of one
/// category's places. Rows are 525 units high, stacked downward from the content's top, and
/// never recycled (their cards are, by the strip).
/// </summary>
public sealed class VerticalScrollScript : Component
{
    public const float RowHeight = 525;

    public GameObject? ContentObj;
    public GameObject? horizontal_scroll_template;
    public GameObject? horizontal_menuItem_template;
    public List<ScrollEntry> scrolls = [];
    public Scrollbar? sb;
    public float ContentHight;
    public float verticalItemHeight;
    public GameObject? UIRoot;
    public List<MapItem>? cat;

    private RectTransform Content => (ContentObj ??= transform.GetChild(0).gameObject).rectTransform;

    /// <summary>One row of every place of every category, the categories in their order.</summary>
    public void FIllAllItemsMenu(OrderedDictionary<string, List<MapItem>> categories)
    {
        cat = null;
        AddScroll(categories, 2.5f, 1, 0);
    }

    /// <summary>One row of one category's places, wider cards when there are only one or two.</summary>
    public void FIllOneCategory(string category, List<MapItem> places)
    {
        cat = places;
        AddScroll(category, places, places.Count switch { 1 => 1, 2 => 2, _ => 2.5f }, 1, 0);
    }

    public HorizontalScrollScript AddScroll(OrderedDictionary<string, List<MapItem>> categories, float visibleHorizontalItems, float visibleVerticalItems, int position)
        => Row("scroll_All_" + position.ToString(CultureInfo.InvariantCulture), categories.Values.SelectMany(p => p).ToList(), visibleHorizontalItems, position);

    public HorizontalScrollScript AddScroll(string category, List<MapItem> items, float visibleHorizontalItems, float visibleVerticalItems, int position)
        => Row("scroll_" + category + "_" + position.ToString(CultureInfo.InvariantCulture), items, visibleHorizontalItems, position);

    private HorizontalScrollScript Row(string rowName, List<MapItem> items, float visibleHorizontalItems, int position)
    {
        verticalItemHeight = RowHeight;
        var row = Instantiate(horizontal_scroll_template ?? throw new InvalidOperationException(name + ": no row template"), Content);
        row.name = rowName;
        row.SetActive(true);
        var rt = row.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, RowHeight);
        rt.anchoredPosition = new Vector2(0, -RowHeight * position);
        var strip = row.GetComponent<HorizontalScrollScript>() ?? throw new InvalidOperationException(rowName + ": the row has no strip");
        strip.button_template = horizontal_menuItem_template;
        strip.UIRoot = UIRoot;
        strip.FillMapItems(items, visibleHorizontalItems);
        // The row's drags across it are its own; the others the column's and the sheet's.
        if (row.GetComponent<NestedChildScrollRect>() is { } nested) nested.outer = GetComponent<ScrollRect>();
        scrolls.Add(new ScrollEntry(row, ItemVisibility.FULL));
        return strip;
    }

    /// <summary>Sizes the column: by the places of <see cref="cat"/> times an element height, or (−1) by its rows, stacked downward.</summary>
    public void Fill(bool scrollOnTop, float elementHeight)
    {
        var content = Content;
        if (elementHeight != -1)
        {
            ContentHight = (cat?.Count ?? 0) * elementHeight;
        }
        else
        {
            ContentHight = 0;
            foreach (var s in scrolls)
            {
                var rt = s.button.rectTransform;
                rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -ContentHight);
                ContentHight += rt.rect.Height;
            }
            Debug.Log("Fill:" + ContentHight.ToString(CultureInfo.InvariantCulture));
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, ContentHight);
        if (scrollOnTop) StartCoroutine(ToTopNextFrame());
    }

    /// <summary>Removes every row and forgets <see cref="cat"/>.</summary>
    public void Clear()
    {
        foreach (var s in scrolls) Destroy(s.button);
        scrolls.Clear();
        cat = null;
    }

    private IEnumerator ToTopNextFrame()
    {
        yield return null;
        if (sb is not null) sb.value = 1;
    }
}
