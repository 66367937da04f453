using System.Numerics;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Map;

/// <summary>
/// One horizontal strip of the city map: either the category buttons, or the place cards of a
/// row. A place strip keeps only the cards near the screen: every frame the cards that lie three
/// places or more off screen are destroyed (their picture loader reset first, so a picture still
/// on its way lands nowhere) and one card is added at each end that has fewer than two hidden
/// cards beyond the screen's edge, so a category of hundreds of places costs a handful of cards.
/// The strip's content (its first child) starts at x 0 and scrolls to negative x.
/// </summary>
public sealed class HorizontalScrollScript : Component
{
    public const string AllCategories = "Все";
    public const string DefaultIcon = "default";

    public GameObject? ContentObj;
    public GameObject? button_template;
    public List<ScrollEntry> buttons = [];
    public float ScrollPosition;
    public bool move;
    public GameObject? UIRoot;
    /// <summary>Width of one place card; 0 until set.</summary>
    public float allItemWidth;
    public List<MapItem>? currentCategoryItems;

    private RectTransform Content => (ContentObj ??= transform.GetChild(0).gameObject).rectTransform;

    private GameObject Root => UIRoot ??= GameObject.FindWithTag(MapTags.UIRoot) ?? throw new InvalidOperationException("no object is tagged " + MapTags.UIRoot);

    /// <summary>The category strip: "Все" with the icon "default", then one button a category with its icon; pressing one calls back with its text.</summary>
    public void FillCategories(IReadOnlyList<string> types, IReadOnlyList<string> iconName, Action<string> callback)
    {
        AddButton(AllCategories, DefaultIcon, callback);
        for (int i = 0; i < types.Count; i++) AddButton(types[i], iconName[i], callback);
        Fill(-1);
    }

    /// <summary>A place strip for <paramref name="items"/>, its cards sized so <paramref name="visibleItems"/> of them fit across the screen.</summary>
    public void FillMapItems(List<MapItem> items, float visibleItems)
    {
        allItemWidth = GetScrenWidth() / visibleItems - 1;
        currentCategoryItems = items;
        for (int i = 0; i < Math.Min(4, items.Count); i++) buttons.Add(AddButton(items[i], i, allItemWidth));
        Fill(allItemWidth);
    }

    public ScrollEntry AddButton(string text, string iconName, Action<string> callback)
    {
        var go = Instantiate(Template(), Content);
        go.name = "button_" + text;
        go.SetActive(true);
        go.GetComponentInChildren<Text>(true)!.text = text;
        Span(go.rectTransform, 0, go.rectTransform.sizeDelta.X);
        var pictures = go.GetComponentsInChildren<Image>(true);
        if (pictures.Length > 2) OnDownloadButtonComplete(iconName, pictures[2]);
        go.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            UiKitClick();
            callback(text);
        });
        var entry = new ScrollEntry(go, ItemVisibility.FULL);
        buttons.Add(entry);
        return entry;
    }

    /// <summary>One place card at card index <paramref name="position"/>; the caller puts it in <see cref="buttons"/>.</summary>
    public ScrollEntry AddButton(MapItem item, int position, float width)
    {
        if (allItemWidth == 0) allItemWidth = GetScrenWidth() * 0.5f - 1;
        var go = Instantiate(Template(), Content);
        go.name = "button_" + position.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + item.name;
        go.SetActive(true);
        var texts = go.GetComponentsInChildren<Text>(true);
        if (texts.Length > 2)
        {
            texts[0].text = item.objectType.name;
            texts[1].text = item.name;
            texts[2].text = item.address;
        }
        Span(go.rectTransform, position * width, width);
        if (go.GetComponent<PlaceLink>() is { } link) link.item = item;
        if (go.GetComponent<AllMenuItemScript>() is { } picture && item.previewImg.Length > 0) picture.Load(MapAddresses.Preview(item.previewImg));
        return new ScrollEntry(go, ItemVisibility.FULL);
    }

    /// <summary>Sizes the content: −1 lays the category buttons side by side, a width sizes it for every place.</summary>
    public void Fill(float itemWidth)
    {
        var content = Content;
        if (itemWidth == -1)
        {
            float x = 0;
            foreach (var b in buttons)
            {
                var rt = b.button.rectTransform;
                rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
                x += rt.rect.Width;
            }
            content.sizeDelta = new Vector2(x, content.sizeDelta.Y);
            return;
        }
        content.sizeDelta = new Vector2((currentCategoryItems?.Count ?? 0) * itemWidth, content.sizeDelta.Y);
    }

    /// <summary>Starts an animated move of the content to <paramref name="x"/>.</summary>
    public void SetPosition(float x)
    {
        ScrollPosition = x;
        move = true;
    }

    /// <summary>The content position that brings a point of this width into the middle of the screen, within the content's ends.</summary>
    public float SnapTo(float position, float width)
    {
        float view = gameObject.rectTransform.rect.Width;
        float wanted = -(position + width / 2 - GetScrenWidth() / 2);
        return Math.Clamp(wanted, Math.Min(0, view - Content.rect.Width), 0);
    }

    public float GetScrenWidth() => Root.rectTransform.rect.Width;

    /// <summary>How many of the object's corners lie on the screen.</summary>
    public static ItemVisibility IsVisible(GameObject go, Rect screenRect)
    {
        int inside = go.rectTransform.GetScreenCorners().Count(screenRect.Contains);
        return inside == 4 ? ItemVisibility.FULL : inside == 0 ? ItemVisibility.HIDDEN : ItemVisibility.PRTLY;
    }

    /// <summary>
    /// Whether the card at <paramref name="index"/> may go: the strip has more than two places and
    /// none of the two cards on either side of it shows (the card itself is not looked at).
    /// </summary>
    public bool ToDelete(int index)
    {
        if ((currentCategoryItems?.Count ?? 0) <= 2) return false;
        for (int i = Math.Max(0, index - 2); i <= Math.Min(buttons.Count - 1, index + 2); i++)
            if (i != index && buttons[i].vis != ItemVisibility.HIDDEN) return false;
        return true;
    }

    /// <summary>Fetches a category icon through the icon cache into the button's picture, shown whole.</summary>
    public void OnDownloadButtonComplete(string nameIcon, Image imageBtn)
    {
        if (GameManager.instance is not { } manager) return;
        var url = MapAddresses.Icon(nameIcon);
        StartCoroutine(manager.OnDownloadButtonComplete(url, texture =>
        {
            if (imageBtn) imageBtn.sprite = new Sprite(texture, nameIcon);
        }));
    }

    protected override void Update()
    {
        var content = Content;
        if (move)
        {
            if (Math.Abs(content.anchoredPosition.X - ScrollPosition) < 1) move = false;
            else content.anchoredPosition = Vector2.Lerp(content.anchoredPosition, new Vector2(ScrollPosition, 0), Math.Min(1, Time.deltaTime * 5));
        }
        var screen = ScreenRect();
        if (IsVisible(gameObject, screen) == ItemVisibility.HIDDEN || currentCategoryItems is not { Count: > 0 } items || buttons.Count == 0) return;
        foreach (var b in buttons) b.vis = IsVisible(b.button, screen);

        for (int i = 0; i < buttons.Count;)
        {
            if (!ToDelete(i))
            {
                i++;
                continue;
            }
            if (buttons[i].button.GetComponent<AllMenuItemScript>() is { } picture) picture.Unload();
            Destroy(buttons[i].button);
            buttons.RemoveAt(i);
        }
        if (buttons.Count == 0) return;

        if (buttons.Take(2).Count(b => b.vis == ItemVisibility.HIDDEN) < 2)
        {
            int p = (int)(buttons[0].button.rectTransform.anchoredPosition.X / allItemWidth) - 1;
            if (p >= 0) buttons.Insert(0, AddButton(items[p], p, allItemWidth));
        }
        if (buttons.Skip(1).TakeLast(2).Count(b => b.vis == ItemVisibility.HIDDEN) < 2)
        {
            int p = (int)(buttons[^1].button.rectTransform.anchoredPosition.X / allItemWidth) + 1;
            if (p < items.Count) buttons.Add(AddButton(items[p], p, allItemWidth));
        }
    }

    /// <summary>Places a button or card at <paramref name="x"/> from the content's left edge, as high as the strip.</summary>
    private static void Span(RectTransform rt, float x, float width)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(width, 0);
        rt.anchoredPosition = new Vector2(x, 0);
    }

    private static Rect ScreenRect()
    {
        var screen = EngineRuntime.Current.Screen;
        return new Rect(0, 0, screen.Width, screen.Height);
    }

    private GameObject Template() => button_template ?? throw new InvalidOperationException(name + ": no card template");

    private static void UiKitClick() => Ar.AudioManager.PlaySound(0);
}
