namespace Kovra.Engine.UI;

/// <summary>The pointer was released after going down on the element.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
