using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside its viewport: the mouse wheel, a drag and the flick that
/// goes on after a drag move it; it never leaves the content's bounds. Only the vertical
/// direction is used by the app, the horizontal one is there for completeness.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;

    /// <summary>The visible window; this object's rectangle when empty.</summary>
    public RectTransform? viewport;

    public bool vertical = true;
    public bool horizontal;

    /// <summary>Canvas units moved by one notch of the wheel.</summary>
    public float scrollSensitivity = 160f;

    public bool inertia = true;

    /// <summary>Fraction of the flick speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Runs whenever the content moved.</summary>
    public UiEvent onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;

    public Vector2 velocity => _velocity;

    /// <summary>0 at the top, 1 at the bottom of the content (vertical).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float range = VerticalRange();
            return range <= 0 ? 0 : Math.Clamp(content!.anchoredPosition.Y / range, 0, 1);
        }
        set
        {
            if (content is null) return;
            float range = VerticalRange();
            SetContent(new Vector2(content.anchoredPosition.X, Math.Clamp(value, 0, 1) * Math.Max(0, range)));
        }
    }

    private RectTransform View => viewport ?? gameObject.rectTransform;

    /// <summary>How far the content can move up: its height beyond the viewport's.</summary>
    private float VerticalRange() => content is null ? 0 : Math.Max(0, content.rect.Height - View.rect.Height);

    private float HorizontalRange() => content is null ? 0 : Math.Max(0, content.rect.Width - View.rect.Width);

    /// <summary>Moves the content by a distance in canvas units, within its bounds.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (content is null) return;
        SetContent(content.anchoredPosition + delta);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (content is null) return;
        // Pointer pixels to canvas units: content moves with the finger.
        float scale = PixelsPerUnit();
        var delta = e.delta / scale;
        ScrollBy(delta);
        float dt = Math.Max(1e-4f, EngineRuntime.Current.Time.UnscaledDeltaTime);
        var v = delta / dt;
        _velocity = Vector2.Lerp(_velocity, v, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        // A wheel notch up (positive) shows what lies above: the content moves down.
        _velocity = Vector2.Zero;
        ScrollBy(new Vector2(0, -e.scrollDelta * scrollSensitivity));
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        if (_dragging || !inertia || _velocity == Vector2.Zero)
        {
            if (!_dragging) _velocity = Vector2.Zero;
            Clamp();
            return;
        }
        float dt = EngineRuntime.Current.Time.UnscaledDeltaTime;
        ScrollBy(_velocity * dt);
        _velocity *= MathF.Pow(decelerationRate, dt);
        if (_velocity.Length() < 1f) _velocity = Vector2.Zero;
    }

    private float PixelsPerUnit()
    {
        var corners = View.GetScreenCorners();
        float h = View.rect.Height;
        return h <= 0 ? 1f : Math.Max(1e-4f, Vector2.Distance(corners[0], corners[1]) / h);
    }

    private void Clamp()
    {
        if (content is null) return;
        var p = Bounded(content.anchoredPosition);
        if (p != content.anchoredPosition) content.anchoredPosition = p;
    }

    private Vector2 Bounded(Vector2 p)
    {
        float x = horizontal ? Math.Clamp(p.X, -HorizontalRange(), 0) : content!.anchoredPosition.X;
        float y = vertical ? Math.Clamp(p.Y, 0, VerticalRange()) : content!.anchoredPosition.Y;
        return new Vector2(x, y);
    }

    private void SetContent(Vector2 p)
    {
        var b = Bounded(p);
        if (b == content!.anchoredPosition) { _velocity = Vector2.Zero; return; }
        content.anchoredPosition = b;
        onValueChanged.Invoke();
    }
}
