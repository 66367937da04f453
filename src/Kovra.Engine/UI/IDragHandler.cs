namespace Kovra.Engine.UI;

/// <summary>The pointer moved while dragging the element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
