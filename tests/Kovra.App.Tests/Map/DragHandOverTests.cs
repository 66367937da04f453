/*
 * Checks when a nested scroll view leaves a drag to the view around it, first as the bare decision
 * of OuterTakes, then with a simulated pointer on a laid-out canvas. The second test puts an
 * upright list into a sideways pager, links them through the list's outer field and reads which
 * content moved. Frames run before the first drag so that the layout is in place.
 */
using System.Numerics;
using Kovra.App.Map;
using Kovra.App.SceneBuilders;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Map;

/// <summary>Scroll views inside scroll views hand a drag in the other direction to the view around them.</summary>
public sealed class DragHandOverTests
{
    /// <summary>
    /// Pins the content to the left edge, or to the top edge when upright, and stretches it across
    /// the other axis. The stretched axis therefore gets size 0, as in 4000 x 0 for the pages.
    /// Scrolling on makes X negative or Y positive.
    /// </summary>
    private static RectTransform Content(ScrollRect view, Vector2 size, bool sideways)
    {
        var content = GameObject.CreateUI(view.name + "Content", view.transform).rectTransform;
        content.anchorMin = sideways ? Vector2.Zero : new Vector2(0, 1);
        content.anchorMax = sideways ? new Vector2(0, 1) : Vector2.One;
        content.pivot = sideways ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        content.sizeDelta = size;
        view.content = content;
        return content;
    }

    /// <summary>
    /// The larger part of the drag decides: 30, 5 is sideways and 5, 30 upright. An outer view with
    /// both axes off still takes the sideways drag.
    /// </summary>
    [Theory]
    [InlineData(true, false, 30, 5, true)]
    [InlineData(true, false, 5, 30, false)]
    [InlineData(false, true, 5, 30, true)]
    [InlineData(false, true, 30, 5, false)]
    [InlineData(true, true, 5, 30, true)]
    [InlineData(false, false, 30, 5, true)]
    public void A_row_asks_the_outer_view_to_take_a_drag_that_goes_its_way(bool outerSideways, bool outerUpright, float dx, float dy, bool takes)
    {
        using var w = new TestWorld("http://127.0.0.1:9");
        var outer = GameObject.CreateUI("outer").AddComponent<ScrollRect>();
        (outer.horizontal, outer.vertical) = (outerSideways, outerUpright);
        var row = GameObject.CreateUI("row", outer.transform).AddComponent<NestedChildScrollRect>();
        row.outer = outer;
        Assert.Equal(takes, row.OuterTakes(new Vector2(dx, dy)));
        row.outer = null;
        Assert.False(row.OuterTakes(new Vector2(dx, dy)));
    }

    [Fact]
    public void An_upright_list_inside_a_sideways_one_gives_it_sideways_drags_without_their_upright_part()
    {
        using var w = new TestWorld("http://127.0.0.1:9");
        w.Runtime.MakeCurrent();
        w.SizeScreen(540, 960);
        var canvas = UiKit.Canvas("canvas");
        var pager = UiKit.Fill(canvas.transform, "pager", Color.clear).gameObject.AddComponent<ScrollRect>();
        (pager.horizontal, pager.vertical) = (true, false);
        var pages = Content(pager, new Vector2(4000, 0), sideways: true);
        var list = UiKit.Fill(pages, "list", Color.white).gameObject.AddComponent<ScrollTest>();
        list.gameObject.rectTransform.Stretch();
        // A quarter of the 4000 wide pages, from their left edge, which puts the list under the
        // drag point.
        list.gameObject.rectTransform.anchorMax = new Vector2(0.25f, 1);
        list.outer = pager;
        var items = Content(list, new Vector2(0, 6000), sideways: false);
        w.Host.RunFrames(2);
        var middle = new Vector2(135, 480);

        MapWorld.Drag(w, middle, middle + new Vector2(-200, -60), 20);
        Assert.True(pages.anchoredPosition.X < -150, "the outer view did not take the sideways drag: " + pages.anchoredPosition.X);
        // The drag also went 60 upright, and the list must take none of it.
        Assert.Equal(0f, items.anchoredPosition.Y);

        // The flick carries the pages on; once they rest, the list is brought back under the finger.
        w.Host.RunFrames(300);
        Assert.Equal(Vector2.Zero, pager.velocity);
        // Moved back only after the velocity is zero, since leftover speed would carry the pages
        // off again.
        pages.anchoredPosition = Vector2.Zero;
        float x = pages.anchoredPosition.X;
        MapWorld.Drag(w, middle, middle + new Vector2(20, 250), 20);
        Assert.True(items.anchoredPosition.Y > 150, "the list did not scroll: " + items.anchoredPosition.Y);
        Assert.Equal(x, pages.anchoredPosition.X, 0.5f);
    }
}
