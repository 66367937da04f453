using Kovra.Engine.UI;

namespace Kovra.App.Map;

/// <summary>
/// A row's scroll view inside the column: when a drag begins it asks whether the view around it
/// should take it (the outer view scrolls one way only and the drag goes that way, or the outer
/// view scrolls both ways or neither), and then the outer view receives the whole drag.
/// </summary>
public sealed class NestedChildScrollRect : ScrollRect
{
    /// <summary>The scroll view around this one; none: every drag is this view's.</summary>
    public ScrollRect? outer;

    private bool handedOver;

    /// <summary>Whether a drag that has moved by <paramref name="d"/> belongs to the outer view.</summary>
    public bool OuterTakes(System.Numerics.Vector2 d)
    {
        if (outer is null || !outer) return false;
        if (outer.horizontal && !outer.vertical) return Math.Abs(d.X) > Math.Abs(d.Y);
        if (outer.vertical && !outer.horizontal) return Math.Abs(d.X) < Math.Abs(d.Y);
        return true;
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        // The whole movement since the press tells the drag's direction better than its last step.
        handedOver = OuterTakes(e.position - e.pressPosition);
        if (handedOver) outer!.OnBeginDrag(e);
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (handedOver && outer) outer!.OnDrag(e);
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (handedOver && outer) outer!.OnEndDrag(e);
        else base.OnEndDrag(e);
        handedOver = false;
    }
}
