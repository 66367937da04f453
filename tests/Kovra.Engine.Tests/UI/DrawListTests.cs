/*
 * Checks the flat list of draw commands built from a world's canvases: which elements get in, in
 * what order, and with what colour, fill and pixel placement. Each test makes a world first, since
 * that makes its runtime the current one, then sets up a small tree of elements and builds the
 * list. The list is built anew after a change to the tree, so the tests compare the results before
 * and after. Nothing is rendered; the commands themselves are the result.
 */
using System.Numerics;
using Kovra.Engine.Media;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// Reduces the commands to the names of the objects they came from, in list order, so a
    /// missing, extra or misplaced element shows up in one comparison.
    /// </summary>
    private static string[] Order(TestWorld w) => UiDrawList.Build(w.Runtime).Select(c => c.Source.name).ToArray();

    [Fact]
    public void CanvasesBySortingOrderThenParentsBeforeChildrenAndSiblingsInOrder()
    {
        using var w = new TestWorld();
        // The canvas with the higher order is created first, so a list that merely followed
        // creation would put "popup" at the front and fail.
        var front = Ui.Canvas("front", 10);
        Ui.Image(front.transform, "popup", Vector2.Zero, new Vector2(10, 10));
        var back = Ui.Canvas("back", 0);
        var panel = Ui.Image(back.transform, "panel", Vector2.Zero, new Vector2(10, 10));
        Ui.Image(panel.transform, "panelChild", Vector2.Zero, new Vector2(10, 10));
        var second = Ui.Image(back.transform, "second", Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(["panel", "panelChild", "second", "popup"], Order(w));

        // Only "second" moves; "panelChild" must still come straight after its parent.
        second.transform.SetAsFirstSibling();
        Assert.Equal(["second", "panel", "panelChild", "popup"], Order(w));

        // Switching off the panel's object takes its child out too, and disabling the canvas
        // component takes out "popup", though neither of those two was touched itself.
        panel.gameObject.SetActive(false);
        front.enabled = false;
        Assert.Equal(["second"], Order(w));
    }

    [Fact]
    public void InvisibleThingsAreLeftOut()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        // Four elements are left out for four different reasons: a fully clear colour, an empty
        // text, a group alpha of zero and a disabled component. Only the label with text remains.
        var clearImage = Ui.Image(canvas.transform, "clear", Vector2.Zero, new Vector2(10, 10));
        clearImage.color = Color.clear;
        var emptyText = Ui.Label(canvas.transform, "emptyText", "");
        Ui.Label(canvas.transform, "shown", "hello");
        var faded = Ui.Image(canvas.transform, "faded", Vector2.Zero, new Vector2(10, 10));
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        var off = Ui.Image(canvas.transform, "off", Vector2.Zero, new Vector2(10, 10));
        off.enabled = false;
        Assert.Equal(["shown"], Order(w));
        Assert.Equal("", emptyText.text);
    }

    [Fact]
    public void Nested_canvas_groups_multiply_their_alpha_and_one_that_lets_rays_through_does_so_for_all_below()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var outer = Ui.Image(canvas.transform, "outer", Vector2.Zero, new Vector2(200, 200));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.Image(outer.transform, "inner", Vector2.Zero, new Vector2(100, 100));
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        inner.color = new Color(1, 0, 0, 0.8f);
        var list = UiDrawList.Build(w.Runtime);
        Assert.Equal(0.5f, list.Single(c => c.Source == outer.gameObject).Color.a, 3);
        // The alphas of both groups and of the image's own colour multiply: 0.5 * 0.5 * 0.8 = 0.2.
        // The outer image has just its own group, hence 0.5 above.
        Assert.Equal(0.2f, list.Single(c => c.Source == inner.gameObject).Color.a, 3);
        Assert.Equal(inner.EffectiveColor, list.Single(c => c.Source == inner.gameObject).Color);

        var centre = Ui.Centre(inner);
        Assert.Same(inner.gameObject, w.Runtime.Events.Raycast(centre));
        // The inner group's own setting is left alone, yet the inner image can no longer be hit,
        // and nothing else is found at that point.
        outer.GetComponent<CanvasGroup>()!.blocksRaycasts = false;
        Assert.Null(w.Runtime.Events.Raycast(centre));
        innerGroup.enabled = false;
        // A disabled group drops out of the product, leaving 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, UiDrawList.Build(w.Runtime).Single(c => c.Source == inner.gameObject).Color.a, 3);
    }

    /// <summary>
    /// A fill of zero removes a filled image, but the last case shows that a simple image is drawn
    /// whatever its fill amount says.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Filled, 0f, false)]
    [InlineData(ImageType.Filled, 0.25f, true)]
    [InlineData(ImageType.Filled, 1f, true)]
    [InlineData(ImageType.Simple, 0f, true)]
    public void FilledImagesCarryTheirFillAndVanishAtZero(ImageType type, float fill, bool drawn)
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var bar = Ui.Image(canvas.transform, "progressBarImage", Vector2.Zero, new Vector2(800, 40));
        bar.type = type;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = 0;
        bar.fillAmount = fill;
        // The bar is the only element, so a dropped bar gives null here, and a second command
        // would throw.
        var cmd = UiDrawList.Build(w.Runtime).SingleOrDefault();
        Assert.Equal(drawn, cmd is not null);
        if (cmd is null) return;
        Assert.Equal(UiDrawKind.Image, cmd.Kind);
        Assert.Equal(type, cmd.ImageType);
        Assert.Equal(fill, cmd.FillAmount);
        Assert.Equal(FillMethod.Horizontal, cmd.FillMethod);
    }

    [Fact]
    public void FillAmountIsHeldBetweenZeroAndOne()
    {
        using var w = new TestWorld();
        var image = Ui.Image(Ui.Canvas().transform, "bar", Vector2.Zero, new Vector2(10, 10));
        // The value is held when it is set, so reading it back gives 1 and not 1.7.
        image.fillAmount = 1.7f;
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = -0.2f;
        Assert.Equal(0f, image.fillAmount);
    }

    [Fact]
    public void TextCommandsCarryPixelSizesAndPlacement()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var box = GameObject.CreateUI("box", canvas.transform);
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 200));
        var label = Ui.Label(box.transform, "label", "Привет, мир");
        label.fontSize = 64;
        label.color = new Color(0, 0, 1);
        var cmd = Assert.Single(UiDrawList.Build(w.Runtime));
        Assert.Equal(UiDrawKind.Text, cmd.Kind);
        Assert.Equal("Привет, мир", cmd.Text);
        // One canvas unit is 0.375 pixels in this world of 540 by 960, so a font size of 64
        // becomes 24 pixels.
        Near.Equal(64 * 0.375f, cmd.FontSizePixels);
        Near.Equal(0.375f, cmd.PixelScale);
        // The box of 800 by 200 units becomes 300 by 75 pixels around the screen's centre (270,
        // 480). Its opposite corners are therefore (120, 442.5) and (420, 517.5).
        Near.Equal(new Vector2(270 - 150, 480 - 37.5f), cmd.Corners[0]);
        Near.Equal(new Vector2(270 + 150, 480 + 37.5f), cmd.Corners[2]);
        Assert.Equal(new Color(0, 0, 1), cmd.Color);
        Near.Equal(0f, cmd.RotationDegrees);
    }
}
