using System.Collections;
using Kovra.App.Localisation;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Map;

/// <summary>
/// The city map screen: loads the place list through the game manager, groups the places by
/// category, fills the category strip and the sheet with every place, and shows the places of a
/// category when its button is pressed ("Все": every place again), only those whose name or
/// address holds the search text while there is one. While the list loads it says
/// so; a list that cannot be loaded (or does not parse) shows why and a way to try again, and a
/// list loaded before stays on the screen.
/// </summary>
public sealed class MapScreen : Component
{
    public const int TitleLabel = 601, LoadingLabel = 602, FailedLabel = 603, EmptyLabel = 604, AllPlacesLabel = 605, SearchHintLabel = 606, AllCategoriesLabel = 607, ShowPlacesLabel = 608;

    public HorizontalScrollScript? categoryStrip;
    public VerticalScrollScript? column;
    public ParentScrollRect? sheet;
    public Text? sheetTitle;
    /// <summary>The message over the map while the list loads or when it could not be loaded, with <see cref="statusText"/> and <see cref="buttonReload"/>.</summary>
    public GameObject? statusPanel;
    public Text? statusText;
    public GameObject? buttonReload;
    /// <summary>Shown while the sheet is away (flung off the screen): brings it back.</summary>
    public GameObject? buttonShowPlaces;
    public MapPins? pins;
    /// <summary>The header's search field: the sheet shows only the places whose name or address holds its text.</summary>
    public InputField? searchField;

    /// <summary>The places as the lists show them; none until a list has come.</summary>
    public MapCategories? Categories { get; private set; }

    /// <summary>The category the sheet shows; "Все" for every place.</summary>
    public string Shown { get; private set; } = HorizontalScrollScript.AllCategories;

    protected override void Start() => Reload();

    protected override void Update()
    {
        if (buttonShowPlaces is null || sheet is null) return;
        bool away = sheet.Height <= 0 && !sheet.hide && Categories is not null;
        if (buttonShowPlaces.activeSelf != away) buttonShowPlaces.SetActive(away);
    }

    /// <summary>The sheet back at half height.</summary>
    public void ShowPlaces()
    {
        Ar.AudioManager.PlaySound(0);
        sheet?.Reset();
    }

    /// <summary>Loads the place list again and shows what came.</summary>
    public void Reload()
    {
        if (buttonReload is not null) buttonReload.SetActive(false);
        StartCoroutine(LoadAndShow());
    }

    private IEnumerator LoadAndShow()
    {
        var manager = GameManager.instance;
        if (manager is null)
        {
            Status(FailedLabel, retry: false);
            yield break;
        }
        if (manager.MapDataStore is { } known) Show(known);
        else Status(LoadingLabel, retry: false);
        yield return manager.LoadData();
        if (manager.MapDataStore is { } store) Show(store);
        else Status(FailedLabel, retry: true);
    }

    private void Show(MapDataStore store)
    {
        Categories = MapCategories.Group(store.mapItems);
        if (categoryStrip is not null)
        {
            foreach (var b in categoryStrip.buttons) Destroy(b.button);
            categoryStrip.buttons.Clear();
            categoryStrip.FillCategories(Categories.Names, Categories.Icons, Pick);
            // "Все" stays the button's key; what it shows follows the language.
            if (categoryStrip.buttons[0].button.GetComponentInChildren<Text>(true) is { } all) LabelBinding.Bind(all, AllCategoriesLabel);
        }
        pins?.Frame(store.mapItems);
        if (Categories.PlaceCount == 0) Status(EmptyLabel, retry: false);
        else if (statusPanel is not null) statusPanel.SetActive(false);
        ShowCategory(Categories.Names.Contains(Shown) ? Shown : HorizontalScrollScript.AllCategories);
    }

    /// <summary>The category button's reaction: the sheet comes up with that category's places.</summary>
    public void Pick(string category)
    {
        ShowCategory(category);
        sheet?.Reset();
        if (categoryStrip?.buttons.FirstOrDefault(b => b.button.name == "button_" + category) is { } pressed)
        {
            var rt = pressed.button.rectTransform;
            categoryStrip.SetPosition(categoryStrip.SnapTo(rt.anchoredPosition.X, rt.rect.Width));
        }
    }

    /// <summary>The search field's reaction: the shown category again, with the places that match.</summary>
    public void Search() => ShowCategory(Shown);

    private void ShowCategory(string category)
    {
        if (Categories is null || column is null) return;
        column.Clear();
        bool all = category == HorizontalScrollScript.AllCategories || !Categories.Places.ContainsKey(category);
        Shown = all ? HorizontalScrollScript.AllCategories : category;
        var text = searchField is { } f && f.gameObject.activeInHierarchy ? f.text.Trim() : "";
        var shown = new OrderedDictionary<string, List<MapItem>>(StringComparer.Ordinal);
        foreach (var (name, places) in Categories.Places)
            if (all || name == category) shown.Add(name, Matching(places, text));
        if (all) column.FIllAllItemsMenu(shown);
        else column.FIllOneCategory(category, shown[category]);
        column.Fill(true, -1);
        int count = shown.Values.Sum(p => p.Count);
        pins?.Show(shown.SelectMany(c => c.Value.Select(item => (item, Categories.Icons[Categories.Names.IndexOf(c.Key)]))));
        if (sheetTitle is not null) sheetTitle.text = (all ? LanguageManager.GetString(AllPlacesLabel) : category) + " · " + count;
    }

    private static List<MapItem> Matching(List<MapItem> places, string text) => text.Length == 0
        ? places
        : places.Where(p => p.name.Contains(text, StringComparison.CurrentCultureIgnoreCase) || p.address.Contains(text, StringComparison.CurrentCultureIgnoreCase)).ToList();

    private void Status(int label, bool retry)
    {
        if (statusPanel is not null) statusPanel.SetActive(true);
        if (statusText is not null) statusText.text = LanguageManager.GetString(label);
        if (buttonReload is not null) buttonReload.SetActive(retry);
    }
}
