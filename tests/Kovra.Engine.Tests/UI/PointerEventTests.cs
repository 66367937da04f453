/*
 * Checks how pointer input travels through the UI: which element is hit, which ancestor receives
 * the click, drag or wheel turn, and how a button's state changes its look. A test builds a canvas
 * inside a TestWorld, then drives the pointer through Ui.Click or Runtime.Input, with Step running
 * frames. Buttons and DragRecorder answer by writing journal lines, and Take returns those lines
 * and empties the journal, so a Take covers only what happened since the one before. Pixel
 * positions rest on a 540 by 960 window whose canvas scale is 0.375, so 400 canvas units are 150
 * pixels.
 */
using System.Numerics;
using Kovra.Engine.Media;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.UI;

public sealed class PointerEventTests
{
    [Fact]
    public void ClickOnALabelReachesTheNearestButtonAbove()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "ok", Vector2.Zero, new Vector2(400, 200));
        Ui.Label(button.transform, "okLabel", "OK");
        w.Step();
        // The raycast reports the label, not the button, because the label is a child lying over
        // the button's centre. The click must therefore climb from the hit element to the first
        // ancestor that handles clicks.
        Assert.Equal("okLabel", w.Runtime.Events.Raycast(Ui.Centre(button))?.name);
        Ui.Click(w, Ui.Centre(button));
        Assert.Equal(["clicked ok"], w.Take());
    }

    [Fact]
    public void OnlyTheTopmostElementIsHit()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var under = Ui.Button(canvas.transform, "under", Vector2.Zero, new Vector2(400, 400));
        // In window pixels, under spans x 195 to 345 and cover spans 270 to 345, so cover hides
        // exactly the right half of the button.
        var cover = Ui.Image(canvas.transform, "cover", new Vector2(100, 0), new Vector2(200, 400)); // later sibling: drawn on top
        w.Step();
        Ui.Click(w, Ui.Centre(cover));
        // The hit element has no click handler and under is its sibling, not its ancestor, so the
        // click climbs past it and is lost instead of falling through to what lies behind.
        Assert.Empty(w.Take());
        // The button's centre is x 270, the very edge of cover, so moving 50 pixels left gives x
        // 220, well inside the free half.
        Ui.Click(w, Ui.Centre(under) - new Vector2(50, 0)); // the uncovered left part
        Assert.Equal(["clicked under"], w.Take());

        cover.raycastTarget = false; // a picture that lets clicks through
        Ui.Click(w, Ui.Centre(cover));
        Assert.Equal(["clicked under"], w.Take());
    }

    [Theory]
    [InlineData(0, 5, "clicked top")]
    [InlineData(5, 0, "clicked bottom")]
    [InlineData(3, 3, "clicked top")] // same order: the canvas drawn last is on top
    public void CanvasesStackBySortingOrder(int bottomOrder, int topOrder, string expected)
    {
        using var w = new TestWorld();
        var bottom = Ui.Canvas("bottomCanvas", bottomOrder);
        Ui.Button(bottom.transform, "bottom", Vector2.Zero, new Vector2(300, 300));
        var top = Ui.Canvas("topCanvas", topOrder);
        Ui.Button(top.transform, "top", Vector2.Zero, new Vector2(300, 300));
        w.Step();
        // Names of the drawn elements in paint order, so the last entry is the one on top. The
        // final assertion cuts the first eight characters from the expected line, turning "clicked
        // bottom" into "bottom", to compare hit order with draw order.
        var drawn = UiDrawList.Build(w.Runtime).Select(c => c.Source.name).ToList();
        // This is the middle of the window, where both buttons are centred, so only the stacking
        // of the canvases can decide which is hit.
        Ui.Click(w, new Vector2(270, 480));
        Assert.Equal([expected], w.Take());
        // What is hit is what is drawn last at that point.
        Assert.Equal(expected["clicked ".Length..], drawn[^1]);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(40f, false)]
    public void APressThatDragsDoesNotClick(float distance, bool clicks)
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var scroller = GameObject.CreateUI("scroller", canvas.transform);
        scroller.rectTransform.Stretch();
        scroller.AddComponent<Image>();
        // The button inside has no drag handler, so a drag that starts on it has to climb to this
        // recorder on the parent.
        scroller.AddComponent<DragRecorder>();
        // 600 units are 225 pixels, so a release 40 pixels from the centre is still over the
        // button. The missing click is thus due to the drag and not to leaving the control.
        var button = Ui.Button(scroller.transform, "item", Vector2.Zero, new Vector2(600, 600));
        w.Step();
        var at = Ui.Centre(button);
        Ui.Click(w, at, at + new Vector2(0, distance));
        // The lines are taken once and searched with Contains, since a drag also writes "drag
        // scroller" lines between its begin and its end.
        var events = w.Take();
        Assert.Equal(clicks, events.Contains("clicked item"));
        Assert.Equal(!clicks, events.Contains("begin drag scroller"));
        Assert.Equal(!clicks, events.Contains("end drag scroller"));
    }

    [Fact]
    public void ReleaseOverAnotherControlClicksNeither()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var a = Ui.Button(canvas.transform, "a", new Vector2(-300, 0), new Vector2(200, 200));
        var b = Ui.Button(canvas.transform, "b", new Vector2(300, 0), new Vector2(200, 200));
        w.Step();
        // Press and release land 225 pixels apart, on different buttons. A click needs both on the
        // same control, so neither a nor b may report one.
        Ui.Click(w, Ui.Centre(a), Ui.Centre(b));
        Assert.Empty(w.Take());
    }

    [Fact]
    public void CanvasGroupCanLetClicksThroughOrLockItsControls()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var under = Ui.Button(canvas.transform, "under", Vector2.Zero, new Vector2(300, 300));
        var overlay = GameObject.CreateUI("overlay", canvas.transform);
        overlay.rectTransform.Stretch();
        overlay.AddComponent<Image>();
        // The group sits on the overlay itself, so switching off its blocksRaycasts lets the
        // overlay's Image stay visible while the pointer passes to the button behind.
        var overlayGroup = overlay.AddComponent<CanvasGroup>();
        w.Step();

        Ui.Click(w, Ui.Centre(under));
        Assert.Empty(w.Take()); // the overlay catches it

        overlayGroup.blocksRaycasts = false;
        Ui.Click(w, Ui.Centre(under));
        Assert.Equal(["clicked under"], w.Take());

        // This group is on the button's own object. It locks the button although
        // button.interactable is left alone, and the lock holds for clicks, for Press from code
        // and for the reported state.
        var lockGroup = under.gameObject.AddComponent<CanvasGroup>();
        lockGroup.interactable = false;
        Ui.Click(w, Ui.Centre(under));
        Assert.Empty(w.Take());
        Assert.False(under.Press());
        Assert.Equal(SelectionState.Disabled, under.CurrentState);

        // The group's alpha multiplies the tint of the disabled state, so the image ends up with
        // half of disabledColor's alpha.
        lockGroup.alpha = 0.5f;
        Near.Equal(0.5f * ColorBlock.Default.disabledColor.a, under.GetComponent<Image>()!.EffectiveColor.a);
    }

    [Fact]
    public void NonInteractableOrSwitchedOffButtonIgnoresClicks()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "b", Vector2.Zero, new Vector2(300, 300));
        w.Step();
        button.interactable = false;
        Ui.Click(w, Ui.Centre(button));
        Assert.False(button.Press());
        button.interactable = true;
        // With interactable back on, only enabled now blocks the button, so the two switches are
        // shown to work independently.
        button.enabled = false;
        Ui.Click(w, Ui.Centre(button));
        Assert.False(button.Press());
        // One check covers both pointer clicks and both refused Press calls: a Press that returns
        // false must not write a click either.
        Assert.Empty(w.Take());
        button.enabled = true;
        Assert.True(button.Press());
        Assert.Equal(["clicked b"], w.Take());
    }

    [Fact]
    public void ColourTintFollowsHoverPressAndLock()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "b", Vector2.Zero, new Vector2(300, 300));
        var image = button.GetComponent<Image>()!;
        // The tint is multiplied with this colour channel by channel. Pure red keeps only the red
        // part of each state colour: 0.9 grey gives (0.9, 0, 0).
        image.color = new Color(1, 0, 0);
        button.colors = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = new Color(0.9f, 0.9f, 0.9f),
            pressedColor = new Color(0.5f, 0.5f, 0.5f),
            disabledColor = new Color(0.2f, 0.2f, 0.2f, 0.4f),
        };
        var input = w.Runtime.Input;
        // A point near the window's corner, away from the button, which spans about 214 to 326
        // across and 424 to 536 up. The first frame therefore shows the normal state.
        input.SetPointer(new Vector2(5, 5));
        w.Step();
        Assert.Equal(new Color(1, 0, 0), image.EffectiveColor);

        input.SetPointer(Ui.Centre(button));
        w.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(new Color(0.9f, 0, 0), image.EffectiveColor);
        Assert.True(w.Runtime.Events.IsPointerOverGameObject());

        input.PressButton(0);
        w.Step();
        Assert.Equal(new Color(0.5f, 0, 0), image.EffectiveColor);
        input.ReleaseButton(0);
        w.Step();
        // The pointer is still over the button after the release, so the state falls back to
        // Highlighted and not to Normal.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        button.interactable = false;
        w.Step();
        Assert.Equal(new Color(0.2f, 0, 0, 0.4f), image.EffectiveColor);

        // The pointer leaves before the button is unlocked; otherwise the next frame would find it
        // hovering and report Highlighted.
        input.SetPointer(new Vector2(5, 5));
        button.interactable = true;
        w.Step();
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.False(w.Runtime.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void SpriteSwapShowsTheStatesPicture()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "b", Vector2.Zero, new Vector2(300, 300));
        var image = button.GetComponent<Image>()!;
        var normal = Sprite.Create(new Texture2D(4, 4), "normal");
        var pressed = Sprite.Create(new Texture2D(4, 4), "pressed");
        image.sprite = normal;
        button.transition = Transition.SpriteSwap;
        // Only the pressed picture is given. After the release the button is still hovered, and a
        // state without its own picture shows image.sprite again.
        button.spriteState = new SpriteState { pressedSprite = pressed };
        w.Runtime.Input.SetPointer(Ui.Centre(button));
        w.Runtime.Input.PressButton(0);
        w.Step();
        Assert.Same(pressed, image.activeSprite);
        Assert.Equal(Color.white, image.EffectiveColor); // no tint with sprite swap
        w.Runtime.Input.ReleaseButton(0);
        w.Step();
        Assert.Same(normal, image.activeSprite);
    }

    [Fact]
    public void WheelReachesTheScrollHandlerUnderThePointer()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var list = GameObject.CreateUI("list", canvas.transform);
        list.rectTransform.Stretch();
        list.AddComponent<Image>();
        list.AddComponent<DragRecorder>();
        w.Runtime.Input.SetPointer(new Vector2(270, 480));
        // The wheel turn is queued before the frame runs and reaches the handler in that Step,
        // giving one line with the same signed amount.
        w.Runtime.Input.Scroll(-2);
        w.Step();
        Assert.Equal(["scroll list -2"], w.Take());
    }
}

/// <summary>Takes drags and wheel turns, as a scrolling list does, and records them.</summary>
public sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Writes the name of the object that holds the recorder, not of the element that was hit, so a
    /// test can see which ancestor received the event.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Journal.Write($"begin drag {gameObject.name}");
    public void OnDrag(PointerEventData e) => Journal.Write($"drag {gameObject.name}");
    public void OnEndDrag(PointerEventData e) => Journal.Write($"end drag {gameObject.name}");
    public void OnScroll(PointerEventData e) => Journal.Write($"scroll {gameObject.name} {e.scrollDelta}");
}
