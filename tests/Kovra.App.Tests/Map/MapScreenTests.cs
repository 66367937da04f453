/*
 * Drives the whole map screen through clicks, typed text and keys, and checks the cards, pins,
 * texts and scenes that result. Sample places are written to a temporary directory and served by a
 * ContentServer, while a second server gives faulty or empty lists. Each test opens a MapWorld on
 * one of these list addresses, finds objects by name and runs frames where a change needs time to
 * show. Card names hold the position in the current row and the place's name, so they depend on
 * the category and the search text.
 */
using System.Numerics;
using Kovra.App.Map;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Content.Sample;
using Kovra.Engine;
using Kovra.Engine.UI;
using Kovra.Server;

namespace Kovra.App.Tests.Map;

/// <summary>The map screen against the sample map site on the content server, and against a failing one.</summary>
public sealed class MapScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the files the content server publishes, so it has to exist before that server starts
    /// and is removed only after it has stopped.
    /// </summary>
    private readonly TempDir _root = new();
    private ContentServer _site = null!;
    private TestServer _failing = null!;

    public async Task InitializeAsync()
    {
        // The sample is written first, so the server starts on a root that already holds the place
        // list.
        SampleMap.Write(_root.Path);
        _site = await ContentServer.StartAsync(new ContentServerOptions { Root = _root.Path });
        _failing = await TestServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _site.DisposeAsync();
        await _failing.DisposeAsync();
        _root.Dispose();
    }

    /// <summary>
    /// Opens the screen at MapWorld's default size on the sample list. The caller owns the returned
    /// world and disposes it.
    /// </summary>
    private MapWorld Sample() => new MapWorld(_site.PublishedAddress, _site.PublishedAddress + SampleMap.PlaceListPath).Open();

    private static string Text(MapWorld m, string name) => m.Object(name).GetComponent<Text>()!.text;

    /// <summary>
    /// Lists the cards a row has made so far, in their order, which can be fewer than its places:
    /// the full row starts with five cards for ten places.
    /// </summary>
    private static List<string> Cards(MapWorld m, string row)
        => m.Object(row).GetComponent<HorizontalScrollScript>()!.buttons.Select(b => b.button.name).ToList();

    [Fact]
    public void The_map_shows_every_category_and_every_place_and_a_category_button_shows_its_places()
    {
        using var m = Sample();

        var strip = m.Object("categories").GetComponent<HorizontalScrollScript>()!;
        Assert.Equal(["button_Все", "button_Достопримечательности", "button_Музеи", "button_Парки", "button_Кафе"], strip.buttons.Select(b => b.button.name));
        Assert.Equal("Все места · 10", Text(m, "sheetTitle"));
        // Four cards are made at once; the strip adds cards at its right end until two lie hidden beyond the edge.
        Assert.Equal(["button_0_Ратуша", "button_1_Старый мост", "button_2_Маяк на холме", "button_3_Музей космоса", "button_4_Музей леса"],
            Cards(m, "scroll_All_0"));
        Assert.False(m.Object("statusArea").activeSelf);
        // Pins, unlike cards, are all made at once: ten of them beside five cards.
        Assert.Equal(10, m.Object("mapPins").GetComponent<MapPins>()!.pins.Count);

        m.Click(m.Object("button_Музеи"));
        Assert.Equal("Музеи · 2", Text(m, "sheetTitle"));
        Assert.Equal(["button_0_Музей космоса", "button_1_Музей леса"], Cards(m, "scroll_Музеи_0"));
        // The row of the former category must be gone, not merely covered. Maybe gives null for a
        // name that is not found, so it suits this check.
        Assert.Null(m.Maybe("scroll_All_0"));
        Assert.Equal(["pin_201", "pin_202"], m.Object("mapPins").GetComponent<MapPins>()!.pins.Select(p => p.name));
        // The card's number restarts with each row: the same museum is button_3 among all places
        // and button_0 here.
        var card = m.Object("button_0_Музей космоса");
        Assert.Equal(["Музеи", "Музей космоса", "пр. Звёздный, 7"], card.GetComponentsInChildren<Text>().Take(3).Select(t => t.text));
        // Two places share the screen's width.
        Assert.Equal(m.Object("CanvasMap").rectTransform.rect.Width / 2 - 1, card.rectTransform.rect.Width, 0.01f);

        m.Click(m.Object("button_Все"));
        Assert.Equal("Все места · 10", Text(m, "sheetTitle"));
        Assert.Equal(5, Cards(m, "scroll_All_0").Count);
    }

    /// <summary>
    /// Takes the smallest and largest coordinates of the four screen corners, giving an upright box
    /// that can be compared with objects under other parents.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) BoxOf(GameObject go)
    {
        var c = go.rectTransform.GetScreenCorners();
        return (c.Aggregate(Vector2.Min), c.Aggregate(Vector2.Max));
    }

    /// <summary>
    /// Boxes overlap only when they share more than half a unit on both axes. With a ending at X
    /// 10, a box starting at 9.6 merely touches it, while one starting at 9.4 overlaps if the Y
    /// ranges do too.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b)
        => a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    /// <summary>Every pin whole on the map between the category strip and the sheet at half height, none over another.</summary>
    private static void PinsShowWhole(MapWorld m, string when)
    {
        var pins = m.Object("mapPins").GetComponent<MapPins>()!.pins;
        // The fixed count means this check fits only the view of all places; it also stops the
        // loops below from passing on an empty list.
        Assert.Equal(10, pins.Count);
        var map = BoxOf(m.Object("mapPins"));
        var strip = BoxOf(m.Object("categories"));
        var sheet = BoxOf(m.Object("sheet"));
        for (int i = 0; i < pins.Count; i++)
        {
            var a = BoxOf(pins[i]);
            // Half a unit of slack on each side keeps layout rounding from failing a pin that sits
            // exactly at the edge.
            Assert.True(a.Min.X >= map.Min.X - 0.5f && a.Max.X <= map.Max.X + 0.5f && a.Min.Y >= map.Min.Y - 0.5f && a.Max.Y <= map.Max.Y + 0.5f,
                $"{when}: {pins[i].name} {a} leaves the map {map}");
            Assert.False(Overlap(a, strip) || Overlap(a, sheet), $"{when}: {pins[i].name} {a} is under the category strip or the sheet");
            // Starting at i + 1 compares each pair once, which makes 45 pairs for ten pins.
            for (int j = i + 1; j < pins.Count; j++)
                Assert.False(Overlap(a, BoxOf(pins[j])), $"{when}: {pins[i].name} {a} covers {pins[j].name} {BoxOf(pins[j])}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Every_pin_shows_whole_above_the_sheet_in_either_orientation_and_after_a_turn(int width, int height)
    {
        using var m = new MapWorld(_site.PublishedAddress, _site.PublishedAddress + SampleMap.PlaceListPath, width, height).Open();
        PinsShowWhole(m, $"{width}x{height}");
        // ToList reads the centres now. A query left unevaluated would read the pins after the
        // turn and compare the new layout with itself.
        var before = m.Object("mapPins").GetComponent<MapPins>()!.pins.Select(p => MapWorld.Centre(p)).ToList();

        // Swapping the two sizes turns the screen while it is open; the frames that follow let the
        // layout and the pins take their new places.
        m.World.SizeScreen(height, width);
        m.World.Host.RunFrames(3);
        PinsShowWhole(m, $"turned to {height}x{width}");
        // Places keep their order across the map: the westmost pin stays the westmost.
        var after = m.Object("mapPins").GetComponent<MapPins>()!.pins.Select(p => MapWorld.Centre(p)).ToList();
        Assert.Equal(before.IndexOf(before.MinBy(p => p.X)), after.IndexOf(after.MinBy(p => p.X)));

        m.Click(m.Object("button_Кафе"));
        Assert.All(m.Object("mapPins").GetComponent<MapPins>()!.pins, p => Assert.True(p.activeInHierarchy));
    }

    [Fact]
    public void Icons_and_previews_arrive_through_their_caches()
    {
        using var m = Sample();
        // The list is fixed at this point, so the wait below covers the pictures that exist when
        // the screen has just opened.
        var pictures = m.Runtime.AllObjects(false).Select(g => g.GetComponent<AllMenuItemScript>()).Where(s => s is not null).ToList();
        // A load_state of 2 is awaited as the loaded state; only then is the texture read, through
        // members that would otherwise be null.
        Assert.True(m.World.RunUntil(() => pictures.All(p => p!.load_state == 2)), "the previews did not come");
        Assert.All(pictures, p => Assert.Equal(400, p!.ri!.texture!.width));
        // The category icon is the third Image found in the button, so adding an image before it
        // would break this index.
        var museums = m.Object("button_Музеи").GetComponentsInChildren<Image>()[2];
        Assert.True(m.World.RunUntil(() => museums.sprite?.texture.width == SampleMap.IconSize), "the icon did not come");
        var icons = Directory.GetFiles(m.World.Data("ui_cache"), "*.png").Select(Path.GetFileName).ToHashSet();
        // A cache file is named by the hash of the icon's full address, base included, so the test
        // builds the same address to find it.
        Assert.Contains(GameManager.GetInt64HashCode(AppConfig.MapIconBase + "museums.png") + ".png", icons);
        Assert.Contains(GameManager.GetInt64HashCode(AppConfig.MapIconBase + "default.png") + ".png", icons);
    }

    [Fact]
    public void A_place_card_opens_its_page_on_the_map_site()
    {
        using var m = Sample();
        m.Click(m.Object("button_0_Ратуша"));
        // Comparing the whole list also proves that one click opens exactly one address.
        Assert.Equal([_site.PublishedAddress + "/map/place/101"], m.World.Urls.Opened);
    }

    [Fact]
    public void The_search_field_keeps_the_places_whose_name_or_address_holds_its_text()
    {
        using var m = Sample();
        m.Click(m.Object("searthBtn"));
        Assert.True(m.Object("inputField").activeSelf);
        // The field takes the place of the header: one is shown while the other is hidden, and
        // closing the search reverses this.
        Assert.False(m.Object("imageHeader").activeSelf);
        Assert.Contains("glo_hub_searth_book", m.World.Analytics.Events);

        // Nothing clicks the field before typing, so the search button must also give it the
        // input. Capitals are typed to show that case is ignored: "МОСТ" finds both "Старый мост"
        // and "Блинная у моста".
        m.Runtime.Input.Type("МОСТ");
        m.World.Host.RunFrames(3);
        Assert.Equal("Все места · 2", Text(m, "sheetTitle"));
        Assert.Equal(["button_0_Старый мост", "button_1_Блинная у моста"], Cards(m, "scroll_All_0"));

        // The search text survives a change of category, so the two filters combine: of the two
        // matches only one is a café.
        m.Click(m.Object("button_Кафе"));
        Assert.Equal("Кафе · 1", Text(m, "sheetTitle"));
        Assert.Equal(["button_0_Блинная у моста"], Cards(m, "scroll_Кафе_0"));

        // By address too; then closing the field shows every place of the category again.
        m.Object("inputField").GetComponent<InputField>()!.text = "Читальная";
        m.World.Host.RunFrames(2);
        Assert.Equal(["button_0_Кафе «Книга»"], Cards(m, "scroll_Кафе_0"));
        // Closing drops the text but keeps the category, so the count returns to the 2 cafés and
        // not to all 10 places.
        m.Click(m.Object("CloseSearch"));
        Assert.False(m.Object("inputField").activeSelf);
        Assert.Equal("Кафе · 2", Text(m, "sheetTitle"));
        Assert.Contains("glo_hub_close_searth_book", m.World.Analytics.Events);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("malformed")]
    [InlineData("closed port")]
    public void A_list_that_cannot_be_loaded_says_so_and_comes_on_a_second_try(string fault)
    {
        if (fault == "status") _failing.Status("/places.json", 503);
        if (fault == "malformed") _failing.Text("/places.json", "[{\"name\": ");
        var list = fault == "closed port" ? "http://127.0.0.1:9/places.json" : _failing.Address + "/places.json";
        // Open has to return even though the list fails, because the message and the reload button
        // are what is checked next.
        using var m = new MapWorld(_site.PublishedAddress, list).Open();

        Assert.True(m.Object("statusArea").activeSelf);
        Assert.Equal("Не удалось загрузить места. Проверьте подключение к интернету.", Text(m, "statusText"));
        Assert.True(m.Object("buttonReload").activeSelf);
        // Categories stays null until a list has loaded, which makes it the signal to wait for
        // after the second try.
        Assert.Null(m.Screen.Categories);

        // The manager's address is changed before the click, so the reload must read urlMapJson
        // anew for the second try to succeed.
        m.Manager.urlMapJson = _site.PublishedAddress + SampleMap.PlaceListPath;
        m.Click(m.Object("buttonReload"));
        Assert.True(m.World.RunUntil(() => m.Screen.Categories is not null), "the second try did not load");
        m.World.Host.RunFrames(2);
        Assert.False(m.Object("statusArea").activeSelf);
        Assert.Equal("Все места · 10", Text(m, "sheetTitle"));
    }

    [Fact]
    public void An_empty_list_shows_an_empty_map_with_a_word_on_it()
    {
        _failing.Text("/empty.json", "[]");
        using var m = new MapWorld(_site.PublishedAddress, _failing.Address + "/empty.json").Open();
        Assert.Equal("На карте пока нет мест.", Text(m, "statusText"));
        // An empty list is a successful load, so the screen offers no second try, and the button
        // for all places stands alone in the strip.
        Assert.False(m.Object("buttonReload").activeSelf);
        Assert.Equal(["button_Все"], m.Object("categories").GetComponent<HorizontalScrollScript>()!.buttons.Select(b => b.button.name));
        Assert.Equal("Все места · 0", Text(m, "sheetTitle"));
    }

    [Fact]
    public void The_screen_s_own_texts_follow_the_language_and_the_all_button_keeps_its_reaction()
    {
        using var m = Sample();
        // The language changes while the screen is open, so the texts must be updated in place.
        // Object names do not change: button_Все is still found by that name while its label reads
        // "All".
        Kovra.App.Localisation.LanguageManager.currentLang = Kovra.App.Localisation.Language.English;
        Assert.Equal("All", m.Object("button_Все").GetComponentInChildren<Text>()!.text);
        Assert.Equal("City map", Text(m, "Title"));
        Assert.Equal("Search", m.Object("searthBtn").GetComponentInChildren<Text>()!.text);
        // Leaving the category and returning makes the button set the title again, which proves
        // that its click handler outlived the relabelling.
        m.Click(m.Object("button_Парки"));
        m.Click(m.Object("button_Все"));
        Assert.Equal("All places · 10", Text(m, "sheetTitle"));
    }

    [Fact]
    public void The_back_key_closes_the_search_field_first()
    {
        using var m = Sample();
        m.Click(m.Object("searthBtn"));
        // The key is held for one step and then released, so the second press below counts as a
        // new one. The first must only close the field and leave the map scene active.
        m.Runtime.Input.PressKey(Kovra.Engine.Devices.Key.Escape);
        m.World.Host.Step();
        m.Runtime.Input.ReleaseKey(Kovra.Engine.Devices.Key.Escape);
        m.World.Host.RunFrames(3);
        Assert.False(m.Object("inputField").activeSelf);
        Assert.True(m.Object("imageHeader").activeSelf);
        Assert.Equal(MapScene.Name, m.Runtime.Scenes.ActiveScene.name);
        m.Runtime.Input.PressKey(Kovra.Engine.Devices.Key.Escape);
        Assert.True(m.World.RunUntil(() => m.Runtime.Scenes.ActiveScene.name == "Menu"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_button_and_the_back_key_lead_to_the_start_menu(bool key)
    {
        using var m = Sample();
        if (key) m.Runtime.Input.PressKey(Kovra.Engine.Devices.Key.Escape);
        else m.Click(m.Object("OnMenuBack"));
        // Changing scenes takes some frames, so the name of the active scene is awaited instead of
        // being checked at once.
        Assert.True(m.World.RunUntil(() => m.Runtime.Scenes.ActiveScene.name == "Menu"));
    }
}
