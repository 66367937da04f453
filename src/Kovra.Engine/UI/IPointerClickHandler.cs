namespace Kovra.Engine.UI;

/// <summary>The pointer went down and up on the element without dragging.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
