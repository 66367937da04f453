namespace Kovra.Engine.UI;

/// <summary>A control that runs its reactions when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button as the pointer would, if it is live and interactable.</summary>
    public bool Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }
}
