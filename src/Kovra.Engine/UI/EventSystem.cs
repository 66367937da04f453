using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>
/// Turns the pointer into interface events: the topmost graphic under the pointer that takes
/// rays is hit, and the nearest ancestor with the reaction gets it. A press that moves more than
/// <see cref="DragThreshold"/> pixels becomes a drag and no longer clicks.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineRuntime _runtime;
    private GameObject? _hovered;
    private GameObject? _pressTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private Vector2 _pressPosition;
    private bool _dragging;
    private Vector2 _lastPosition;

    internal EventSystem(EngineRuntime runtime) => _runtime = runtime;

    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the pointer is over an element that takes rays.</summary>
    public bool IsPointerOverGameObject() => _hovered is not null && _hovered;

    public GameObject? Hovered => _hovered is not null && _hovered ? _hovered : null;

    /// <summary>The element that a click at this window position would reach first, if any.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        // The reverse of the drawing order: among canvases of one sorting order the one drawn
        // last is on top, so it must be asked first.
        var topFirst = RootCanvases().Select((c, i) => (Canvas: c, Index: i))
            .OrderByDescending(x => x.Canvas.sortingOrder).ThenByDescending(x => x.Index).Select(x => x.Canvas);
        var graphics = _raycastScratch;
        foreach (var canvas in topFirst)
        {
            graphics.Clear();
            CollectElements(canvas.transform, graphics);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var (g, _, blocks) = graphics[i];
                if (!g.raycastTarget || !blocks) continue;
                if (g.rectTransform.ContainsScreenPoint(screenPoint)) return g.gameObject;
            }
        }
        graphics.Clear();
        return null;
    }

    private readonly List<UiElement> _raycastScratch = new();

    internal IEnumerable<Canvas> RootCanvases()
        => _runtime.FindObjectsOfType<Canvas>(false).Where(c => c.isActiveAndEnabled && c.IsRootCanvas);

    /// <summary>Graphics under a transform in drawing order (parents before children, siblings in order).</summary>
    internal static void CollectGraphics(Transform t, List<Graphic> into)
    {
        if (!t.gameObject.activeSelf) return;
        foreach (var c in t.gameObject.components)
            if (c is Graphic g && g.enabled && !g.IsDestroyed) into.Add(g);
        foreach (var child in t.children)
            if (child is RectTransform) CollectGraphics(child, into);
    }

    /// <summary>
    /// Graphics under a transform in drawing order with what their canvas groups make of them,
    /// gathered in the same walk: asking each graphic for its groups would climb to the root
    /// once per graphic.
    /// </summary>
    internal static void CollectElements(Transform t, List<UiElement> into, float alpha = 1f, bool blocks = true)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        foreach (var c in go.components)
        {
            if (c is CanvasGroup { enabled: true, IsDestroyed: false } group)
            {
                alpha *= group.alpha;
                blocks &= group.blocksRaycasts;
            }
        }
        foreach (var c in go.components)
            if (c is Graphic g && g.enabled && !g.IsDestroyed) into.Add(new UiElement(g, alpha, blocks));
        foreach (var child in t.children)
            if (child is RectTransform) CollectElements(child, into, alpha, blocks);
    }

    internal void Process()
    {
        var input = _runtime.Input;
        var pos = input.PointerPosition;
        var hit = Raycast(pos);
        var e = new PointerEventData { position = pos, delta = pos - _lastPosition, pressPosition = _pressPosition, pointerEnter = hit };
        _lastPosition = pos;

        if (!SameObject(hit, _hovered))
        {
            Send<IPointerExitHandler>(_hovered, h => h.OnPointerExit(e));
            Send<IPointerEnterHandler>(hit, h => h.OnPointerEnter(e));
            _hovered = hit;
        }

        if (input.GetMouseButtonDown(0))
        {
            _pressPosition = pos;
            e.pressPosition = pos;
            _dragging = false;
            _pressTarget = Send<IPointerDownHandler>(hit, h => h.OnPointerDown(e));
            _clickTarget = Find<IPointerClickHandler>(hit);
            _dragTarget = Find<IDragHandler>(hit) ?? Find<IBeginDragHandler>(hit);
            e.pointerPress = _pressTarget;
        }

        if (input.GetMouseButton(0) && _dragTarget is not null && _dragTarget)
        {
            if (!_dragging && Vector2.Distance(pos, _pressPosition) >= DragThreshold)
            {
                _dragging = true;
                e.dragging = true;
                Send<IBeginDragHandler>(_dragTarget, h => h.OnBeginDrag(e), exact: true);
            }
            if (_dragging && e.delta != Vector2.Zero)
            {
                e.dragging = true;
                Send<IDragHandler>(_dragTarget, h => h.OnDrag(e), exact: true);
            }
        }

        if (input.GetMouseButtonUp(0))
        {
            Send<IPointerUpHandler>(_pressTarget, h => h.OnPointerUp(e), exact: true);
            if (_dragging && _dragTarget is not null) Send<IEndDragHandler>(_dragTarget, h => h.OnEndDrag(e), exact: true);
            else if (_clickTarget is not null && SameObject(Find<IPointerClickHandler>(hit), _clickTarget))
                Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(e), exact: true);
            _pressTarget = _clickTarget = _dragTarget = null;
            _dragging = false;
        }

        if (input.Wheel != 0)
        {
            e.scrollDelta = input.Wheel;
            Send<IScrollHandler>(hit, h => h.OnScroll(e));
        }
    }

    private static bool SameObject(GameObject? a, GameObject? b) => ReferenceEquals(a, b);

    private static GameObject? Find<T>(GameObject? from) where T : class
    {
        for (var t = from?.transform; t is not null; t = t.parent)
            if (t.gameObject.components.Any(c => c is T && c is Component { enabled: true, IsDestroyed: false })) return t.gameObject;
        return null;
    }

    /// <summary>Sends to the nearest ancestor with the reaction (or to the object itself when exact); returns who got it.</summary>
    private static GameObject? Send<T>(GameObject? target, Action<T> call, bool exact = false) where T : class
    {
        if (target is null || !target) return null;
        var receiver = exact ? target : Find<T>(target);
        if (receiver is null) return null;
        foreach (var c in receiver.components.ToArray())
        {
            if (c is not T h || !c.enabled || c.IsDestroyed) continue;
            try
            {
                call(h);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
        return receiver;
    }
}
