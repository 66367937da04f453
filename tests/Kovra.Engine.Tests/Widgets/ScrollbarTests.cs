/*
 * Builds a 1000 by 1000 scroll view with a separate bar and checks that each follows the other.
 * View sets up content along one axis, and the tests then move the bar or the scroll view and
 * compare the content's position. Position and value are readable at once after a change, while
 * size and handle are checked after a step.
 */
using System.Numerics;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.Widgets;

/// <summary>A scroll bar reads and moves its scroll view, in both directions.</summary>
public sealed class ScrollbarTests
{
    private static (ScrollRect Scroll, RectTransform Content, Scrollbar Bar) View(bool vertical, float length)
    {
        var canvas = Ui.Canvas();
        var view = Ui.Image(canvas.transform, "view", Vector2.Zero, new Vector2(1000, 1000));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = vertical;
        scroll.horizontal = !vertical;
        var content = GameObject.CreateUI("content", view.transform).rectTransform;
        // Vertical content hangs from the top edge and horizontal content starts at the left edge,
        // each with its pivot there. Scrolling on therefore raises Y in the one case and lowers X
        // in the other.
        content.anchorMin = vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        content.anchorMax = vertical ? new Vector2(1, 1) : new Vector2(0, 1);
        content.pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        content.sizeDelta = vertical ? new Vector2(0, length) : new Vector2(length, 0);
        scroll.content = content;
        var bar = Ui.Image(canvas.transform, "bar", new Vector2(560, 0), new Vector2(40, 1000)).gameObject.AddComponent<Scrollbar>();
        bar.target = scroll;
        bar.vertical = vertical;
        bar.handleRect = GameObject.CreateUI("handle", bar.transform).rectTransform;
        return (scroll, content, bar);
    }

    [Fact]
    public void A_vertical_bar_reads_one_at_the_top_and_moves_the_content_when_set()
    {
        using var w = new TestWorld();
        var (scroll, content, bar) = View(vertical: true, length: 4000);
        w.Step();
        // The view shows 1000 of 4000, hence a size of 0.25.
        Assert.Equal((1f, 0.25f), (bar.value, bar.size));

        // Bar and scroll view count in opposite directions here: the bar's 0 is the bottom, where
        // the content has moved 4000 - 1000 = 3000 and the scroll view's own position reads 1.
        bar.value = 0;
        Assert.Equal(3000f, content.anchoredPosition.Y, 0.01f);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 0.001f);
        bar.value = 0.5f;
        Assert.Equal(1500f, content.anchoredPosition.Y, 0.01f);
        // The handle takes 0.25 of the bar and leaves 0.75 free; half of that is 0.375, so it
        // spans 0.375 to 0.625.
        w.Step();
        // The handle spans a quarter of the bar, halfway along what is left.
        Assert.Equal(new Vector2(0, 0.375f), bar.handleRect!.anchorMin);
        Assert.Equal(new Vector2(1, 0.625f), bar.handleRect.anchorMax);

        // Content shorter than the view leaves nothing to scroll: size stops at 1 instead of
        // 1000/800, and the bar returns to the top.
        content.sizeDelta = new Vector2(0, 800);
        w.Step();
        Assert.Equal((1f, 1f), (bar.value, bar.size));
    }

    [Fact]
    public void A_horizontal_view_scrolls_to_negative_x_and_its_bar_follows()
    {
        using var w = new TestWorld();
        var (scroll, content, bar) = View(vertical: false, length: 5000);
        w.Step();
        Assert.Equal((0f, 0.2f), (bar.value, bar.size));

        scroll.horizontalNormalizedPosition = 1;
        Assert.Equal(-4000f, content.anchoredPosition.X, 0.01f);
        Assert.Equal(1f, bar.value, 0.001f);
        // The content can travel 5000 - 1000 = 4000, so a quarter of the way is X = -1000. Unlike
        // the vertical bar, this one counts from 0 at the start.
        bar.value = 0.25f;
        Assert.Equal(-1000f, content.anchoredPosition.X, 0.01f);
        // Never past either end.
        scroll.ScrollBy(new Vector2(9000, 0));
        Assert.Equal(0f, content.anchoredPosition.X);
        scroll.ScrollBy(new Vector2(-9000, 0));
        Assert.Equal(-4000f, content.anchoredPosition.X, 0.01f);
    }
}
