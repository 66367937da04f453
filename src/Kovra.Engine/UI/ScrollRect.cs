using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside its viewport: the mouse wheel, a drag and the flick that
/// goes on after a drag move it; it never leaves the content's bounds. A horizontal view keeps
/// its content's left edge at x 0 and scrolls it to negative x; a vertical one keeps its top at
/// y 0 and scrolls it to positive y. Views that hand drags to the view around them, or that do
/// more with a drag than scroll, override the drag reactions.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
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

    /// <summary>0 at the left, 1 at the right end of the content (horizontal).</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            float range = HorizontalRange();
            return range <= 0 ? 0 : Math.Clamp(-content!.anchoredPosition.X / range, 0, 1);
        }
        set
        {
            if (content is null) return;
            float range = HorizontalRange();
            SetContent(new Vector2(-Math.Clamp(value, 0, 1) * Math.Max(0, range), content.anchoredPosition.Y));
        }
    }

    /// <summary>The share of the content's height the viewport shows: 1 when all of it fits.</summary>
    public float VerticalVisibleShare => VisibleShare(View.rect.Height, content?.rect.Height ?? 0);

    /// <summary>The share of the content's width the viewport shows: 1 when all of it fits.</summary>
    public float HorizontalVisibleShare => VisibleShare(View.rect.Width, content?.rect.Width ?? 0);

    private static float VisibleShare(float view, float whole) => whole <= view || whole <= 0 ? 1 : Math.Clamp(view / whole, 0, 1);

    private float HorizontalRange() => content is null ? 0 : Math.Max(0, content.rect.Width - View.rect.Width);

    /// <summary>Moves the content by a distance in canvas units, within its bounds.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (content is null) return;
        SetContent(content.anchoredPosition + delta);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (content is null) return;
        // Pointer pixels to canvas units: content moves with the finger.
        var delta = e.delta / PixelsPerUnit();
        ScrollBy(delta);
        float dt = Math.Max(1e-4f, EngineRuntime.Current.Time.UnscaledDeltaTime);
        var v = delta / dt;
        _velocity = Vector2.Lerp(_velocity, v, 0.5f);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        // A wheel notch up (positive) shows what lies above: the content moves down. A view that
        // only scrolls sideways takes the wheel sideways: a notch up shows what lies to the left.
        _velocity = Vector2.Zero;
        ScrollBy(horizontal && !vertical ? new Vector2(e.scrollDelta * scrollSensitivity, 0) : new Vector2(0, -e.scrollDelta * scrollSensitivity));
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

    /// <summary>Window pixels per canvas unit of the viewport.</summary>
    protected float PixelsPerUnit()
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
