namespace Kovra.Engine.UI;

/// <summary>The pointer came over the element.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}
