/*
 * Turns pointer events and locking into the look of a target graphic. The pointer handlers only
 * record pressed and hovered flags; CurrentState ranks them, and ApplyState writes the matching
 * tint or picture on every LateUpdate. A subclass that overrides a handler must call the base, as
 * Slider does, or the flags go stale.
 */
namespace Kovra.Engine.UI;

/// <summary>A control that can be locked and shows its state by tint or by picture.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.Default;
    public SpriteState spriteState = new();
    public Graphic? targetGraphic;

    private bool _pressed;
    private bool _hovered;

    /// <summary>Locked by itself or by an enclosing canvas group.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Interactable(transform);

    /// <summary>
    /// The first match wins: a locked control reads Disabled whatever its flags, and one both
    /// pressed and hovered reads Pressed.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake() => targetGraphic ??= gameObject.GetComponent<Graphic>();

    protected internal override void LateUpdate() => ApplyState();

    protected internal override void OnDisable()
    {
        // Cleared before ApplyState, so the last look painted is Normal or Disabled, not a
        // leftover press.
        _pressed = _hovered = false;
        ApplyState();
    }

    internal void ApplyState()
    {
        if (targetGraphic is null) return;
        var state = CurrentState;
        targetGraphic.TintColor = transition != Transition.ColorTint ? Media.Color.white : state switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        if (targetGraphic is Image img)
        {
            // Null makes the image fall back to its own sprite, also when a state has no picture.
            img.OverrideSprite = transition != Transition.SpriteSwap ? null : state switch
            {
                SelectionState.Disabled => spriteState.disabledSprite,
                SelectionState.Pressed => spriteState.pressedSprite,
                SelectionState.Highlighted => spriteState.highlightedSprite,
                _ => null,
            };
        }
    }

    /// <summary>
    /// A press while locked is not recorded, but hovering is, so unlocking under the pointer shows
    /// Highlighted.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) => _pressed = IsInteractable();
    public virtual void OnPointerUp(PointerEventData e) => _pressed = false;
    public virtual void OnPointerEnter(PointerEventData e) => _hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => _hovered = false;
}
