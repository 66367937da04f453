/*
 * Checks UI widgets by building a small canvas under a TestWorld, feeding pointer, wheel and key
 * input to its runtime, and reading the widgets back. The order is set up, step, act, step,
 * assert: input given straight to the runtime is followed by a step before its effect is read,
 * while Ui.Click receives the world and is asserted on directly. Values set from code, such as a
 * field's text or a toggle's silent state, are expected to show at once, without a step. Field and
 * ScrollView build the shared set-ups, and the tests create their world before calling them.
 */
using System.Numerics;
using Kovra.Engine.Devices;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.Widgets;

/// <summary>Text entry, scroll view, toggle and grid layout, driven by real pointer and key input.</summary>
public sealed class WidgetTests
{
    /// <summary>
    /// Builds an 800 by 140 box that carries the InputField, with two labels inside it for the text
    /// and the hint. The labels are taken out of raycasts so that a press on the box is not caught
    /// by them. The blink rate is 0 so that a test can expect the caret bar in the shown text at
    /// whatever moment it looks.
    /// </summary>
    private static InputField Field(Transform parent, out Text shown, out Text hint)
    {
        var box = Ui.Image(parent, "field", new Vector2(0, 300), new Vector2(800, 140));
        var field = box.gameObject.AddComponent<InputField>();
        shown = Ui.Label(box.transform, "text", "");
        hint = Ui.Label(box.transform, "hint", "Название");
        shown.raycastTarget = hint.raycastTarget = false;
        field.textComponent = shown;
        field.placeholder = hint;
        field.caretBlinkRate = 0;
        return field;
    }

    [Fact]
    public void A_clicked_field_takes_Cyrillic_typing_and_backspace_and_tells_its_listeners()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var field = Field(canvas.transform, out var shown, out var hint);
        var changes = new List<string>();
        field.onValueChanged.AddListener(() => changes.Add(field.text));
        w.Step();
        Assert.True(hint.enabled);

        // Typing without focus must be dropped, not saved up: if it were kept, these letters would
        // turn up in the field after the click below.
        w.Runtime.Input.Type("игнор");
        w.Step();
        Assert.Equal("", field.text);

        Ui.Click(w, Ui.Centre(field));
        Assert.True(field.isFocused);
        Assert.False(hint.enabled);
        w.Runtime.Input.Type("Кос");
        w.Step();
        // The control character at the end must be filtered out, so six letters remain. The typed
        // text lands once per step, which is why the listener hears "Кос" and then "Космос" rather
        // than one call per letter.
        w.Runtime.Input.Type("мос\u0001");
        w.Step();
        Assert.Equal("Космос", field.text);
        Assert.Equal("Космос|", shown.text);
        // The key is held over one step and released in the next, and exactly one letter may go:
        // "Космос" becomes "Космо" with a single change reported.
        w.Runtime.Input.PressKey(Key.Backspace);
        w.Step();
        w.Runtime.Input.ReleaseKey(Key.Backspace);
        w.Step();
        Assert.Equal("Космо", field.text);
        Assert.Equal(["Кос", "Космос", "Космо"], changes);

        // A press elsewhere ends the focus; typing then goes nowhere.
        Ui.Click(w, new Vector2(10, 10));
        Assert.False(field.isFocused);
        w.Runtime.Input.Type("x");
        w.Step();
        Assert.Equal("Космо", field.text);
        Assert.Equal("Космо", shown.text);

        // Assigning the text from code also tells the listener, even without focus, and brings the
        // hint back. That makes four changes: two from typing, one from Backspace and this one;
        // the "x" typed without focus added none.
        field.text = "";
        Assert.True(hint.enabled);
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void A_locked_field_ignores_clicks_and_a_limit_cuts_long_text()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var field = Field(canvas.transform, out _, out _);
        field.characterLimit = 3;
        // The same click is made twice, first locked and then unlocked. The second one taking
        // focus shows that the first was refused because of the flag and not because it missed the
        // box.
        field.interactable = false;
        w.Step();
        Ui.Click(w, Ui.Centre(field));
        Assert.False(field.isFocused);
        field.interactable = true;
        Ui.Click(w, Ui.Centre(field));
        // Five letters meet a limit of 3: the first three are kept and the rest is cut, instead of
        // the whole input being refused.
        w.Runtime.Input.Type("абвгд");
        w.Step();
        Assert.Equal("абв", field.text);
        w.Runtime.Input.PressKey(Key.Enter);
        w.Step();
        Assert.False(field.isFocused);
    }

    /// <summary>
    /// Puts content of the given height in a 1000 by 1000 view. Anchors and pivot sit on the top
    /// edge, so anchoredPosition.Y reads as the distance scrolled: 0 at the top and contentHeight -
    /// 1000 at the bottom. The zero width in sizeDelta means as wide as the view, since the anchors
    /// stretch across it.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) ScrollView(float contentHeight)
    {
        var canvas = Ui.Canvas();
        var view = Ui.Image(canvas.transform, "view", Vector2.Zero, new Vector2(1000, 1000));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = GameObject.CreateUI("content", view.transform).rectTransform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        scroll.content = content;
        return (scroll, content);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content_bounds()
    {
        using var w = new TestWorld();
        var (scroll, content) = ScrollView(3000);
        w.Step();
        var at = Ui.Centre(scroll);
        w.Runtime.Input.SetPointer(at);
        // A negative wheel value scrolls towards the end, which raises Y: two notches give twice
        // the sensitivity.
        w.Runtime.Input.Scroll(-2);
        w.Step();
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 0.01f);
        // The far end is 3000 - 1000 = 2000. With the two notches above, 32 have been turned, so
        // reaching it takes a sensitivity of at least 62.5; a smaller one would need more turns
        // here.
        for (int i = 0; i < 30; i++)
        {
            w.Runtime.Input.Scroll(-1);
            w.Step();
        }
        Assert.Equal(2000f, content.anchoredPosition.Y, 0.01f);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 0.001f);
        // One large turn back overshoots the top and must be held at 0. At the bottom the
        // normalized position was 1, so it grows downwards.
        w.Runtime.Input.Scroll(50);
        w.Step();
        Assert.Equal(0f, content.anchoredPosition.Y, 0.01f);

        // Content shorter than its view does not move at all.
        content.sizeDelta = new Vector2(0, 600);
        w.Runtime.Input.Scroll(-3);
        w.Step();
        Assert.Equal(0f, content.anchoredPosition.Y);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_the_flick_goes_on_and_a_button_under_it_is_not_clicked()
    {
        using var w = new TestWorld();
        var (scroll, content) = ScrollView(5000);
        Ui.Button(content, "card", new Vector2(0, -300), new Vector2(400, 400));
        w.Step();
        var start = Ui.Centre(scroll);
        var input = w.Runtime.Input;
        input.SetPointer(start);
        input.PressButton(0);
        w.Step();
        // The pointer moves in screen pixels but the content in canvas units, so the expected
        // distance is divided by the canvas scale.
        float scale = w.Runtime.Events.RootCanvases().First().scaleFactor;
        // Five moves of 20 pixels, each with its own step, give the scroll view several frames of
        // motion from which a release speed can arise.
        for (int i = 1; i <= 5; i++)
        {
            input.SetPointer(start + new Vector2(0, 20 * i));
            w.Step();
        }
        float dragged = content.anchoredPosition.Y;
        // Up to one 20 pixel move may be lost before the drag takes hold. At a scale of 0.5, for
        // example, 80 to 100 pixels allow 160 to 200 units.
        Assert.InRange(dragged, (100 - 20) / scale, 100 / scale + 0.01f);
        input.ReleaseButton(0);
        w.Step();
        Assert.Empty(w.Take());
        w.Frames(30);
        Assert.True(content.anchoredPosition.Y > dragged, "the flick did not carry on");
        float after = content.anchoredPosition.Y;
        // Left alone for 600 frames, the flick must die out to a velocity of exactly zero, without
        // turning back and without passing the end at 5000 - 1000 = 4000.
        w.Frames(600);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.InRange(content.anchoredPosition.Y, after, 4000);
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_mark_and_stays_when_locked()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var box = Ui.Image(canvas.transform, "toggle", Vector2.Zero, new Vector2(200, 200));
        var toggle = box.gameObject.AddComponent<Toggle>();
        var mark = Ui.Image(box.transform, "mark", Vector2.Zero, new Vector2(100, 100));
        // The mark covers the middle of the box, where the clicks land, so it is kept out of
        // raycasts to leave the box as the target.
        mark.raycastTarget = false;
        toggle.graphic = mark;
        int changes = 0;
        toggle.onValueChanged.AddListener(() => changes++);
        w.Step();
        Assert.False(mark.enabled);
        Ui.Click(w, Ui.Centre(box));
        Assert.True(toggle.isOn);
        Assert.True(mark.enabled);
        toggle.interactable = false;
        Ui.Click(w, Ui.Centre(box));
        Assert.True(toggle.isOn);
        // Setting the state silently works on a locked toggle and still updates the mark. The
        // count stays at 1, from the first click alone.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(1, changes);
        Assert.False(mark.enabled);
    }

    [Fact]
    public void The_grid_lays_active_children_row_by_row_and_closes_the_gap_of_a_hidden_one()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var holder = GameObject.CreateUI("grid", canvas.transform);
        holder.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 2200));
        var grid = holder.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(640, 1060);
        grid.spacing = new Vector2(40, 40);
        grid.columns = 2;
        var cells = Enumerable.Range(0, 3).Select(i => GameObject.CreateUI("c" + i, holder.transform).rectTransform).ToArray();
        w.Step();
        // Positions are cell centres measured from the middle of the holder. Two columns take 2 *
        // 640 + 40 = 1320, centred, so the centres lie at -660 + 320 = -340 and at 340. Rows start
        // at the top edge: 1100 - 530 = 570, and the next is 1060 + 40 lower, at -530.
        Assert.Equal(new Vector2(-340, 570), cells[0].anchoredPosition);
        Assert.Equal(new Vector2(340, 570), cells[1].anchoredPosition);
        Assert.Equal(new Vector2(-340, -530), cells[2].anchoredPosition);
        Assert.Equal(grid.cellSize, cells[2].sizeDelta);
        // After the next step the hidden child holds no slot: c1 moves into the first and c2 rises
        // from the second row into the second slot.
        cells[0].gameObject.SetActive(false);
        w.Step();
        Assert.Equal(new Vector2(-340, 570), cells[1].anchoredPosition);
        Assert.Equal(new Vector2(340, 570), cells[2].anchoredPosition);
    }
}
