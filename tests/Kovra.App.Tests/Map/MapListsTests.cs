using System.Numerics;
using Kovra.App.Map;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Content.Sample;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;
using Kovra.Server;

namespace Kovra.App.Tests.Map;

/// <summary>A place strip keeps only the cards near the screen, whatever its length and however far it is scrolled.</summary>
public sealed class PlaceStripRecyclingTests
{
    /// <summary>A strip across a 540 x 960 window whose screen root is <paramref name="rootWidth"/> units wide, with a bare card template.</summary>
    private static (TestWorld World, HorizontalScrollScript Strip, RectTransform Content) Strip(float rootWidth = 1000)
    {
        var w = new TestWorld("http://127.0.0.1:9");
        w.Runtime.MakeCurrent();
        w.SizeScreen(540, 960);
        var canvas = UiKit.Canvas("canvas");
        var root = UiKit.Group(canvas.transform, "root", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(rootWidth, 100));
        var row = UiKit.Box(canvas.transform, "row", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 500), Color.clear);
        row.rectTransform.anchorMin = new Vector2(0, 0.5f);
        row.rectTransform.anchorMax = new Vector2(1, 0.5f);
        var content = GameObject.CreateUI("content", row.transform).rectTransform;
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        var card = UiKit.Box(canvas.transform, "card", Vector2.Zero, Vector2.Zero, new Vector2(100, 0), Color.white);
        var picture = card.gameObject.AddComponent<AllMenuItemScript>();
        picture.ri = GameObject.CreateUI("ri", card.transform).AddComponent<RawImage>();
        card.gameObject.SetActive(false);
        var strip = row.gameObject.AddComponent<HorizontalScrollScript>();
        strip.button_template = card.gameObject;
        strip.UIRoot = root;
        return (w, strip, content);
    }

    private static List<MapItem> Places(int n) => [.. Enumerable.Range(0, n).Select(i => new MapItem { id = i, name = "place" + i })];

    /// <summary>The place index of each card, left to right.</summary>
    private static List<int> Indices(HorizontalScrollScript s) => s.buttons.Select(b => int.Parse(b.button.name.Split('_')[1])).ToList();

    [Fact]
    public void Ten_places_with_two_and_a_half_showing_make_four_cards_of_399_on_a_content_3990_wide()
    {
        var (w, strip, content) = Strip();
        using (w)
        {
            strip.FillMapItems(Places(10), 2.5f);
            Assert.Equal(399f, strip.allItemWidth);
            Assert.Equal([0f, 399f, 798f, 1197f], strip.buttons.Select(b => b.button.rectTransform.anchoredPosition.X));
            Assert.All(strip.buttons, b => Assert.Equal(399f, b.button.rectTransform.rect.Width));
            Assert.Equal(3990f, content.rect.Width);
            Assert.Equal(["button_0_place0", "button_1_place1", "button_2_place2", "button_3_place3"], strip.buttons.Select(b => b.button.name));
        }
    }

    [Fact]
    public void A_strip_of_two_places_never_loses_a_card()
    {
        var (w, strip, content) = Strip();
        using (w)
        {
            strip.FillMapItems(Places(2), 2.5f);
            content.anchoredPosition = new Vector2(-2000, 0);
            w.Host.RunFrames(10);
            Assert.Equal([0, 1], Indices(strip));
            Assert.All(strip.buttons, b => Assert.Equal(ItemVisibility.HIDDEN, b.vis));
        }
    }

    [Fact]
    public void Scrolling_a_long_strip_keeps_only_the_cards_near_the_screen_one_new_card_a_frame_at_each_end()
    {
        var (w, strip, content) = Strip();
        using (w)
        {
            strip.FillMapItems(Places(200), 2.5f);
            var gone = new List<AllMenuItemScript>();
            for (int step = 0; step < 60; step++)
            {
                var before = strip.buttons.Select(b => b.button).ToList();
                var loaders = before.Select(b => b.GetComponent<AllMenuItemScript>()!).ToList();
                foreach (var l in loaders) l.load_state = 1;
                content.anchoredPosition = new Vector2(-step * 300, 0);
                w.Host.Step();
                var after = Indices(strip);
                // Contiguous, and at most one card more at each end than a frame before.
                Assert.Equal(Enumerable.Range(after[0], after.Count), after);
                Assert.True(strip.buttons.Count(b => !before.Contains(b.button)) <= 2, $"step {step}: more than one card added at an end");
                gone.AddRange(loaders.Where((l, i) => !strip.buttons.Any(b => b.button == before[i])));
            }
            // Let the strip settle where it stopped.
            w.Host.RunFrames(20);
            var shown = strip.buttons.Where(b => b.vis != ItemVisibility.HIDDEN).ToList();
            Assert.NotEmpty(shown);
            var indices = Indices(strip);
            int firstShown = indices[strip.buttons.IndexOf(shown[0])], lastShown = indices[strip.buttons.IndexOf(shown[^1])];
            // No card three places or more off screen; two hidden cards wait beyond each edge.
            Assert.InRange(indices[0], firstShown - 2, firstShown);
            Assert.Equal(Math.Min(199, lastShown + 2), indices[^1]);
            Assert.InRange(strip.buttons.Count, 3, 9);
            Assert.InRange(firstShown, 40, 200);
            // A card that went had its picture loader reset, so a picture on its way lands nowhere.
            Assert.NotEmpty(gone);
            Assert.All(gone, l => Assert.Equal(0, l.load_state));
        }
    }

    [Fact]
    public void Scrolling_back_to_the_start_brings_the_first_cards_back_at_their_places()
    {
        var (w, strip, content) = Strip();
        using (w)
        {
            strip.FillMapItems(Places(50), 2.5f);
            for (int x = 0; x <= 6000; x += 200)
            {
                content.anchoredPosition = new Vector2(-x, 0);
                w.Host.Step();
            }
            for (int x = 6000; x >= 0; x -= 200)
            {
                content.anchoredPosition = new Vector2(-x, 0);
                w.Host.Step();
            }
            w.Host.RunFrames(10);
            Assert.Equal(0, Indices(strip)[0]);
            Assert.All(strip.buttons, b => Assert.Equal(Indices(strip)[strip.buttons.IndexOf(b)] * 399f, b.button.rectTransform.anchoredPosition.X));
        }
    }
}

/// <summary>The map's pins: one a place, till so many places that those standing on one another share one.</summary>
public sealed class MapPinsTests
{
    private static MapPins Pins()
    {
        var canvas = UiKit.Canvas("canvas");
        var pins = UiKit.Fill(canvas.transform, "map", Color.white).gameObject.AddComponent<MapPins>();
        var pin = UiKit.Box(canvas.transform, "pin", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), Color.white);
        UiKit.Box(pin.transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), Color.white);
        pin.gameObject.SetActive(false);
        pins.pin_template = pin.gameObject;
        return pins;
    }

    /// <summary>Places on a square grid of <paramref name="side"/> x <paramref name="side"/> positions, the corner ones first.</summary>
    private static List<MapItem> Grid(int side) => [.. Enumerable.Range(0, side * side)
        .Select(i => new MapItem { id = i, lat = 53.9 + (i / side) * 0.001, lon = 27.5 + (i % side) * 0.001 })];

    [Theory]
    [InlineData(10, 100, 100)]
    [InlineData(14, 196, 196)]
    // 400 places on a 20 x 20 grid share the 16 x 16 cells: each cell keeps its first place.
    [InlineData(20, 400, 256)]
    [InlineData(100, 10000, 256)]
    public void Pins_stand_at_the_places_and_crowds_share_one(int side, int places, int expected)
    {
        using var w = new TestWorld("http://127.0.0.1:9");
        w.Runtime.MakeCurrent();
        var pins = Pins();
        var items = Grid(side);
        Assert.Equal(places, items.Count);
        pins.Frame(items);
        pins.Show(items.Select(i => (i, "default")));
        Assert.Equal(expected, pins.pins.Count);
        // The first place stands at the lower left, half a pin and the gap from the map's edges.
        Assert.Equal(Vector2.Zero, pins.pins[0].rectTransform.anchorMin);
        Assert.Equal(new Vector2(20 + MapPins.Gap), pins.pins[0].rectTransform.anchoredPosition);
        // A place without a position has no pin; the pins of before go.
        pins.Show([(new MapItem { id = 1 }, "default"), (items[5], "default")]);
        w.Host.Step();
        Assert.Equal(["pin_5"], pins.pins.Select(p => p.name));
    }
}

/// <summary>Pins that would overlap moved apart, within the map.</summary>
public sealed class MapPinSpreadTests
{
    public static TheoryData<string, Vector2[], Vector2> Crowds => new()
    {
        // Two places on one spot: side by side.
        { "one spot", [new(100, 100), new(100, 100)], new Vector2(400, 400) },
        // A street apart, one a little higher: they part along the smaller overlap.
        { "a street apart", [new(100, 100), new(130, 100), new(115, 120)], new Vector2(400, 400) },
        // The low map of a landscape screen: too low to part upward, they part sideways.
        { "a low map", [.. Enumerable.Range(0, 10).Select(i => new Vector2(600 + i * 20, 60 + (i % 3) * 20))], new Vector2(2560, 130) },
        // Crowded at the map's right edge: they move inward, not out.
        { "at the edge", [new(372, 200), new(372, 200), new(372, 200)], new Vector2(400, 400) },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Pins_that_would_overlap_part_within_the_map(string crowd, Vector2[] at, Vector2 map)
    {
        var apart = new Vector2(118);
        Vector2 low = new(63), high = map - low;
        at = [.. at.Select(p => Vector2.Clamp(p, low, Vector2.Max(low, high)))];
        var start = at.ToArray();
        MapPins.Spread(at, apart, low, Vector2.Max(low, high));
        for (int i = 0; i < at.Length; i++)
        {
            Assert.True(at[i].X >= low.X && at[i].X <= high.X && at[i].Y >= low.Y && at[i].Y <= Math.Max(low.Y, high.Y), $"{crowd}: {at[i]} left the map");
            for (int j = i + 1; j < at.Length; j++)
            {
                var d = Vector2.Abs(at[j] - at[i]);
                Assert.True(d.X >= apart.X - 0.5f || d.Y >= apart.Y - 0.5f, $"{crowd}: {at[i]} and {at[j]} still overlap");
            }
        }
        // Points already apart do not move.
        var spaced = new[] { new Vector2(70, 70), new Vector2(300, 300) };
        MapPins.Spread(spaced, apart, low, new Vector2(337));
        Assert.Equal([new Vector2(70, 70), new Vector2(300, 300)], spaced);
        Assert.NotEqual(start, at);
    }
}

/// <summary>The sheet's drags on the map screen, with the real pointer: raise, lower, fling away, and the hand-over from a row.</summary>
public sealed class MapSheetTests : IAsyncLifetime
{
    private readonly TempDir _root = new();
    private ContentServer _site = null!;

    public async Task InitializeAsync()
    {
        SampleMap.Write(_root.Path);
        _site = await ContentServer.StartAsync(new ContentServerOptions { Root = _root.Path });
    }

    public async Task DisposeAsync()
    {
        await _site.DisposeAsync();
        _root.Dispose();
    }

    private MapWorld Open() => new MapWorld(_site.PublishedAddress, _site.PublishedAddress + SampleMap.PlaceListPath).Open();

    /// <summary>A point on the sheet's title line, clear of the cards.</summary>
    private static Vector2 OnSheet(MapWorld m) => MapWorld.Centre(m.Object("sheetTitle"));

    [Fact]
    public void A_slow_drag_down_lowers_the_sheet_with_the_finger_and_stops_it_at_the_floor()
    {
        using var m = Open();
        float h = m.Runtime.Screen.Height;
        Assert.Equal(ParentScrollRect.Half, m.Sheet.Height);
        var from = OnSheet(m);
        m.Drag(from, from - new Vector2(0, 0.2f * h), 60);
        // The drag threshold's first pixels pass before the sheet follows.
        Assert.InRange(m.Sheet.Height, 0.3f, 0.32f);
        Assert.False(m.Sheet.hide);

        m.Drag(OnSheet(m), OnSheet(m) - new Vector2(0, 0.5f * h), 60);
        Assert.Equal(ParentScrollRect.Lowest, m.Sheet.Height);
    }

    [Fact]
    public void An_upward_drag_raises_the_sheet_while_its_list_does_not_fit_and_never_past_the_top()
    {
        using var m = Open();
        float h = m.Runtime.Screen.Height;
        m.Drag(OnSheet(m), OnSheet(m) - new Vector2(0, 0.6f * h), 40);
        Assert.Equal(ParentScrollRect.Lowest, m.Sheet.Height);
        Assert.True(m.Sheet.vScroll!.size < 1, "at the floor the row should not fit");

        m.Drag(OnSheet(m), OnSheet(m) + new Vector2(0, 0.9f * h), 40);
        Assert.InRange(m.Sheet.Height, 0.2f, ParentScrollRect.Highest);
        // It rose until the row fitted, then the drag only scrolled the list.
        Assert.Equal(1f, m.Sheet.vScroll.size, 0.05f);
    }

    [Fact]
    public void A_fast_fling_down_slides_the_sheet_away_and_the_show_button_or_a_category_brings_it_back()
    {
        using var m = Open();
        float h = m.Runtime.Screen.Height;
        m.Drag(OnSheet(m), OnSheet(m) - new Vector2(0, 0.3f * h), 5);
        Assert.True(m.Sheet.hide);
        Assert.True(m.Sheet.hideSpeed > 1, "the speed follows the fling: " + m.Sheet.hideSpeed);
        Assert.True(m.World.RunUntil(() => !m.Sheet.hide, 2));
        Assert.Equal(0f, m.Sheet.Height);
        Assert.Contains(m.World.Log.Lines, l => l.Message.StartsWith("deltaMove.y = ", StringComparison.Ordinal));
        m.World.Host.Step();
        Assert.True(m.Object("ShowPlaces").activeSelf, "nothing offers the places again");

        m.Click(m.Object("ShowPlaces"));
        Assert.Equal(ParentScrollRect.Half, m.Sheet.Height);
        Assert.False(m.Object("ShowPlaces").activeSelf);

        m.Drag(OnSheet(m), OnSheet(m) - new Vector2(0, 0.3f * h), 5);
        Assert.True(m.World.RunUntil(() => !m.Sheet.hide, 2));
        m.Click(m.Object("button_Парки"));
        Assert.Equal(ParentScrollRect.Half, m.Sheet.Height);
        Assert.Equal(1f, m.Sheet.vScroll!.value);
    }

    [Fact]
    public void A_drag_across_a_card_scrolls_its_row_and_a_drag_up_or_down_on_it_moves_the_sheet()
    {
        using var m = Open();
        float w = m.Runtime.Screen.Width, h = m.Runtime.Screen.Height;
        var row = m.Object("scroll_All_0");
        var content = row.GetComponent<NestedChildScrollRect>()!.content!;
        var card = MapWorld.Centre(m.Object("button_1_Старый мост"));

        m.Drag(card, card - new Vector2(0.5f * w, 0), 30);
        Assert.True(content.anchoredPosition.X < -100, "the row did not scroll: " + content.anchoredPosition.X);
        Assert.Equal(ParentScrollRect.Half, m.Sheet.Height);

        // The flick carries the row on a little; then it rests.
        var rowScroll = row.GetComponent<NestedChildScrollRect>()!;
        Assert.True(m.World.RunUntil(() => rowScroll.velocity == Vector2.Zero, 20));
        float x = content.anchoredPosition.X;
        m.Drag(card, card - new Vector2(0, 0.15f * h), 40);
        Assert.InRange(m.Sheet.Height, 0.34f, 0.36f);
        Assert.Equal(x, content.anchoredPosition.X, 1f);
    }
}
