/*
 * Checks the arithmetic that turns anchors, pivot, offsets, scale and rotation into window pixels.
 * Each test builds a canvas in a TestWorld, sets the RectTransform of an element and reads size,
 * screen corners or the hit area straight away, without running a frame. Corners come in the order
 * bottom-left, top-left, top-right, bottom-right, with y pointing up. The default window is 540 by
 * 960 against a 1440 by 2560 layout, so canvas units are multiplied by 0.375 to get the expected
 * pixels.
 */
using System.Numerics;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0.375f)]
    [InlineData(1440, 2560, 0.5f, 1f)]
    [InlineData(720, 1280, 0f, 0.5f)]
    [InlineData(960, 540, 0f, 0.6666667f)]
    [InlineData(960, 540, 1f, 0.2109375f)]
    [InlineData(960, 540, 0.5f, 0.375f)]
    public void CanvasScalerFitsTheReferenceLayoutToTheWindow(int width, int height, float match, float expected)
    {
        using var w = new TestWorld(width: width, height: height);
        var canvas = Ui.Canvas();
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        Near.Equal(expected, canvas.scaleFactor, 1e-5f);
        // The canvas measures itself in layout units, so it grows as the scale shrinks: 540 /
        // 0.375 = 1440 by 960 / 0.375 = 2560. Its screen corners still have to match the window
        // exactly.
        Near.Equal(new Vector2(width / expected, height / expected), canvas.gameObject.rectTransform.size, 0.05f);
        var corners = canvas.gameObject.rectTransform.GetScreenCorners();
        Near.Equal(Vector2.Zero, corners[0], 0.01f);
        Near.Equal(new Vector2(width, height), corners[2], 0.01f);
    }

    /// <summary>
    /// A row is worked out as size = anchor span + sizeDelta, with the pivot at its place between
    /// the anchors plus anchoredPosition. For "stretched with insets" the size is 1400 by 2500 and
    /// the pivot lies at (710, 1270), so the bottom-left is (10, 20) units, or (3.75, 7.5) pixels.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected bottom-left, expected top-right (window pixels, y up)
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(200, 100), new(270, 480), new(345, 517.5f) },
        { "top left corner", new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(100, 50), new(7.5f, 930), new(45, 948.75f) },
        { "bottom right pivot", new(1, 0), new(1, 0), new(1, 0), new(0, 0), new(400, 400), new(390, 0), new(540, 150) },
        { "full width strip", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 100), new(0, 200), new(0, 37.5f), new(540, 112.5f) },
        { "stretched with insets", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-10, -10), new(-40, -60), new(3.75f, 7.5f), new(528.75f, 945) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizePlaceTheElement(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Vector2 bottomLeft, Vector2 topRight)
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var rt = GameObject.CreateUI(name, canvas.transform).rectTransform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = sizeDelta;
        var c = rt.GetScreenCorners();
        Near.Equal(bottomLeft, c[0]);
        // The two remaining corners are built from the expected pair, which also pins down the
        // order of the array.
        Near.Equal(new Vector2(bottomLeft.X, topRight.Y), c[1]);
        Near.Equal(topRight, c[2]);
        Near.Equal(new Vector2(topRight.X, bottomLeft.Y), c[3]);
    }

    [Fact]
    public void StretchWithInsetsLeavesTheInsetsFree()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var rt = GameObject.CreateUI("panel", canvas.transform).rectTransform.Stretch(left: 40, bottom: 80, right: 120, top: 160);
        // The insets are canvas units and add up per axis: 40 + 120 = 160 off the width and 80 +
        // 160 = 240 off the height, leaving 1280 by 2320.
        Near.Equal(new Vector2(1440 - 160, 2560 - 240), rt.size);
        var c = rt.GetScreenCorners();
        Near.Equal(new Vector2(40 * 0.375f, 80 * 0.375f), c[0]);
        Near.Equal(new Vector2(540 - 120 * 0.375f, 960 - 160 * 0.375f), c[2]);
    }

    [Fact]
    public void ChildAnchorsAreFractionsOfTheParentsRectangle()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var panel = GameObject.CreateUI("panel", canvas.transform).rectTransform;
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
        // The parent is the panel, so the anchors 0 to 0.5 are measured on its 800 units and not
        // on the canvas: half of 800 is 400 units, or 150 pixels, ending at the window's middle, x
        // 270.
        var leftHalf = GameObject.CreateUI("left", panel).rectTransform;
        leftHalf.anchorMin = new Vector2(0, 0);
        leftHalf.anchorMax = new Vector2(0.5f, 1);
        // A zero sizeDelta makes the rectangle exactly as large as the span between its anchors.
        leftHalf.sizeDelta = Vector2.Zero;
        Near.Equal(new Vector2(400, 400), leftHalf.size);
        var c = leftHalf.GetScreenCorners();
        Near.Equal(new Vector2(270 - 150, 480 - 75), c[0]);
        Near.Equal(new Vector2(270, 480 + 75), c[2]);
    }

    [Fact]
    public void ScaledAndTurnedElementsMoveTheirCornersAndHitArea()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var rt = GameObject.CreateUI("scaled", canvas.transform).rectTransform;
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        // 200 units are 75 pixels, and doubled they are 150, so the right edge lies 75 pixels from
        // the centre. The hit tests at 70 and 80 pixels fall just inside and just outside it.
        rt.localScale = new Vector3(2, 2, 1);
        var c = rt.GetScreenCorners();
        Near.Equal(new Vector2(270 - 75, 480 - 75), c[0]);
        Assert.True(rt.ContainsScreenPoint(new Vector2(270 + 70, 480)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(270 + 80, 480)));

        // The scale is reset first, so the turn is checked on the plain 75 pixel square, whose
        // corners lie 37.5 pixels from the centre on each axis.
        rt.localScale = Vector3.One;
        rt.localRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
        // The array index stays with the element's own corner: entry 0 is still its bottom-left,
        // wherever the turn has carried it on screen.
        c = rt.GetScreenCorners();
        // A quarter turn counter-clockwise: the bottom-left corner goes to the bottom right.
        Near.Equal(new Vector2(270 + 37.5f, 480 - 37.5f), c[0]);
    }

    [Fact]
    public void NativeSizeTakesTheSpritesPixels()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var image = Ui.Image(canvas.transform, "pic", Vector2.Zero, new Vector2(10, 10));
        image.sprite = Kovra.Engine.Media.Sprite.Create(new Kovra.Engine.Media.Texture2D(64, 32));
        image.SetNativeSize();
        // One sprite pixel becomes one canvas unit. The 0.375 canvas scale is not divided out, so
        // the picture is not 64 window pixels wide.
        Assert.Equal(new Vector2(64, 32), image.rectTransform.sizeDelta);
    }
}
