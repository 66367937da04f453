/*
 * Drives a Slider with presses, drags and code-set values, and checks both the value and where the
 * fill and handle come to lie. Build makes the track, wires a listener that writes each change to
 * the world's journal, and runs one step before it returns the track's screen corners. The tests
 * turn a share of the track's width into a screen point with At and pass it to Ui.Click. Taking
 * the journal empties it, so each check on it covers only what came after the last take.
 */
using System.Numerics;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.UI;

public sealed class SliderTests
{
    /// <summary>
    /// The listener goes on after the range and the two rects are set, so the journal starts with
    /// the test's own changes.
    /// </summary>
    private static (Slider Slider, RectTransform Fill, RectTransform Handle, Vector2[] Corners) Build(TestWorld w, float min, float max, bool whole = false)
    {
        var canvas = Ui.Canvas();
        var track = Ui.Image(canvas.transform, "track", Vector2.Zero, new Vector2(1000, 100));
        var fill = GameObject.CreateUI("fill", track.transform).rectTransform;
        fill.Stretch();
        var handle = GameObject.CreateUI("handle", track.transform).rectTransform;
        var slider = track.gameObject.AddComponent<Slider>();
        (slider.minValue, slider.maxValue, slider.wholeNumbers) = (min, max, whole);
        (slider.fillRect, slider.handleRect) = (fill, handle);
        slider.onValueChanged.AddListener(() => w.Journal.Add($"value {slider.value:0.##}"));
        w.Step();
        return (slider, fill, handle, track.rectTransform.GetScreenCorners());
    }

    /// <summary>
    /// The way from corner 0 to corner 3 runs along the slider and from corner 0 to corner 1 across
    /// it, so the point lies on the middle line; a share of 0 is the left end.
    /// </summary>
    private static Vector2 At(Vector2[] corners, float share) => Vector2.Lerp(corners[0], corners[3], share) + (corners[1] - corners[0]) / 2;

    /// <summary>
    /// Expected is min plus share times the range: 10 + 0.9 * 10 = 19. In the last case 2.1 becomes
    /// 2, so fill and handle must sit at 2/7, about 0.286, and not under the pointer at 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 300f, true, 0.5f, 150f)]
    [InlineData(10f, 20f, false, 0.9f, 19f)]
    [InlineData(0f, 7f, true, 0.3f, 2f)] // 2.1 to a whole frame
    public void A_press_sets_the_value_from_where_it_lands_across_the_slider(float min, float max, bool whole, float share, float expected)
    {
        using var w = new TestWorld();
        var (slider, fill, handle, corners) = Build(w, min, max, whole);
        Ui.Click(w, At(corners, share));
        Assert.Equal(expected, slider.value, 2);
        Assert.Equal([$"value {expected:0.##}"], w.Take());
        Assert.Equal(slider.normalizedValue, fill.anchorMax.X, 3);
        Assert.Equal(0, fill.anchorMin.X);
        Assert.Equal(slider.normalizedValue, handle.anchorMin.X, 3);
    }

    [Fact]
    public void A_drag_follows_the_pointer_and_stops_at_the_ends()
    {
        using var w = new TestWorld();
        var (slider, _, _, corners) = Build(w, 0, 100);
        // With a second point the press moves there before it ends, so the value comes from 0.6
        // and not from 0.2.
        Ui.Click(w, At(corners, 0.2f), At(corners, 0.6f));
        Assert.Equal(60, slider.value, 1);
        // The drag ends a full track width past the middle, at a share of 1.5, which must give the
        // maximum and no more.
        Ui.Click(w, At(corners, 0.5f), At(corners, 0.5f) + (corners[3] - corners[0]));
        Assert.Equal(100, slider.value);
        Ui.Click(w, At(corners, 0.5f), corners[0] - new Vector2(300, -50));
        Assert.Equal(0, slider.value);
    }

    [Fact]
    public void Values_from_code_are_kept_in_range_and_a_quiet_set_tells_nobody()
    {
        using var w = new TestWorld();
        var (slider, fill, _, _) = Build(w, 0, 50);
        slider.value = 80;
        Assert.Equal(50, slider.value);
        // NaN passes through ordinary comparisons, so it needs a case of its own; here it ends as
        // 0, the low end of the range.
        slider.value = float.NaN;
        Assert.Equal(0, slider.value);
        Assert.Equal(["value 50", "value 0"], w.Take());
        slider.SetValueWithoutNotify(25);
        Assert.Empty(w.Take());
        Assert.Equal(0.5f, fill.anchorMax.X, 3);
        slider.interactable = false;
        Ui.Click(w, Ui.Centre(slider));
        Assert.Equal(25, slider.value);
    }
    [Fact]
    public void A_slider_running_right_to_left_takes_its_value_from_the_right_edge_and_fills_from_there()
    {
        using var w = new TestWorld();
        var (slider, fill, handle, corners) = Build(w, 0, 10);
        slider.direction = SliderDirection.RightToLeft;
        // A share of 0.3 from the left is 0.7 from the right, hence 7 of 10. The fill covers 0.3
        // to 1 and the handle stands at its left edge.
        Ui.Click(w, At(corners, 0.3f));
        Assert.Equal(7, slider.value, 2);
        Assert.Equal(0.3f, fill.anchorMin.X, 3);
        Assert.Equal(1f, fill.anchorMax.X, 3);
        Assert.Equal(0.3f, handle.anchorMin.X, 3);
        slider.SetValueWithoutNotify(10);
        Assert.Equal(0, handle.anchorMin.X, 3);
        // Turning the direction alone must lay out fill and handle again: the value stays 10, so
        // the handle jumps from 0 to 1.
        slider.direction = SliderDirection.LeftToRight;
        Assert.Equal(0f, fill.anchorMin.X, 3);
        Assert.Equal(1f, fill.anchorMax.X, 3);
        Assert.Equal(1, handle.anchorMin.X, 3);
    }
}
