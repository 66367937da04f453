using System.Numerics;
using Kovra.Engine.UI;

namespace Kovra.App.Map;

/// <summary>
/// A vertical scroll view inside a horizontal one: a drag that begins more sideways than upright
/// goes, without its upright part, to the view around it for as long as it lasts; every other
/// drag scrolls this view.
/// </summary>
public sealed class ScrollTest : ScrollRect
{
    /// <summary>The horizontal view around this one; none: every drag is this view's.</summary>
    public ScrollRect? outer;

    private bool routeToParent;

    public override void OnBeginDrag(PointerEventData e)
    {
        var d = e.position - e.pressPosition;
        routeToParent = outer is not null && outer && Math.Abs(d.X) > Math.Abs(d.Y);
        if (routeToParent) outer!.OnBeginDrag(Sideways(e));
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (routeToParent && outer) outer!.OnDrag(Sideways(e));
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (routeToParent && outer) outer!.OnEndDrag(Sideways(e));
        else base.OnEndDrag(e);
        routeToParent = false;
    }

    /// <summary>The event with its upright movement taken out.</summary>
    private static PointerEventData Sideways(PointerEventData e) => e.WithDelta(new Vector2(e.delta.X, 0));
}
