using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>
/// A horizontal value control: a press or a drag on it sets the value from where the pointer is
/// across it, left is <see cref="minValue"/> and right <see cref="maxValue"/> (the other way round
/// when it runs right to left). The fill grows from the starting edge to the value and the handle
/// stands at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;

    /// <summary>Which edge is <see cref="minValue"/>.</summary>
    public SliderDirection direction
    {
        get => _direction;
        set { _direction = value; ShowValue(); }
    }

    private SliderDirection _direction = SliderDirection.LeftToRight;

    /// <summary>Stretched from the left edge to the value (its anchors are set).</summary>
    public RectTransform? fillRect;

    /// <summary>Stands at the value (its anchors are set).</summary>
    public RectTransform? handleRect;

    /// <summary>Runs after every change of <see cref="value"/>.</summary>
    public UiEvent onValueChanged = new();

    public float value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 at <see cref="minValue"/> and 1 at <see cref="maxValue"/>.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + Math.Clamp(value, 0, 1) * (maxValue - minValue);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        FollowPointer(e);
    }

    public void OnDrag(PointerEventData e) => FollowPointer(e);

    protected internal override void Start() => ShowValue();

    private void FollowPointer(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable() || transform is not RectTransform rt) return;
        var c = rt.GetScreenCorners();
        var across = c[3] - c[0];
        float length = across.LengthSquared();
        if (length <= 0) return;
        float along = Vector2.Dot(e.position - c[0], across) / length;
        normalizedValue = _direction == SliderDirection.RightToLeft ? 1 - along : along;
    }

    private void Set(float v, bool notify)
    {
        float next = Clamp(v);
        if (next == _value) return;
        _value = next;
        ShowValue();
        if (notify) onValueChanged.Invoke();
    }

    private float Clamp(float v)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void ShowValue()
    {
        float n = normalizedValue;
        bool reversed = _direction == SliderDirection.RightToLeft;
        if (reversed) n = 1 - n;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(reversed ? n : 0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(reversed ? 1 : n, fillRect.anchorMax.Y);
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }
}
