/*
 * Moves and scales an object by touch or mouse. Start fills four fields from the catalogue
 * settings by their position in the list; Update then handles one gesture per frame, a pinch
 * before a drag. The drag lives in _dragging and _last, which a press sets and later frames use to
 * measure the movement.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.Engine;

namespace Kovra.App.Ar;

/// <summary>
/// A template component that moves its object with a one-finger drag and scales it with two,
/// with speeds from the catalogue's `parametrs` (scale speed, drag speed, and two values kept
/// for the placement: largest step and swap distance).
/// </summary>
public sealed class PositionAndScaleObject : Component
{
    public const float LargestScale = 500f;

    public float ZoomSpeed = 0.1f;
    public float scaleSpeed = 0.3f;
    public float postionDragSpeed = 0.001f;
    public float maxDistanceDelta = 0.001f;
    public float swapDelta = 0.1f;

    private Vector2 _last;
    private bool _pinching;
    private bool _dragging;

    protected override void Start()
    {
        var text = XmlManager<MapJournal>.Instance?.xmlSet?.Settings.parametrs;
        var parts = NumberList.Parts(text);
        var setters = new Action<float>[] { v => scaleSpeed = v, v => postionDragSpeed = v, v => maxDistanceDelta = v, v => swapDelta = v };
        for (int i = 0; i < setters.Length && parts.Length > 0; i++)
        {
            // Entries before the bad one stay applied: with two valid entries the first two fields
            // are set, i = 2 logs the error, and the last two keep their defaults.
            if (i >= parts.Length || !NumberList.TryNumber(parts[i], out var v))
            {
                Debug.LogError($"PositionAndScaleObject: entry {i} of the settings \"{text}\" is missing or not a number");
                break;
            }
            setters[i](v);
        }
    }

    protected override void Update()
    {
        _pinching = Input.touchCount == 2;
        if (_pinching)
        {
            float change = TouchGestures.PinchChange();
            var s = transform.localScale;
            // Growth is proportional to the current size: a change of 50 in a 0.02 s frame gives
            // 0.1 * 50 * 0.02 = 0.1, so 10% larger.
            s += s * (ZoomSpeed * change * Time.deltaTime);
            transform.localScale = Vector3.Clamp(s, Vector3.Zero, new Vector3(LargestScale));
            // The finger left after a pinch must press anew to drag; otherwise the stale _last
            // would make the object jump.
            _dragging = false;
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            _last = Input.mousePosition;
            _dragging = true;
        }
        else if (_dragging && Input.GetMouseButton(0))
        {
            var d = Input.mousePosition - _last;
            _last = Input.mousePosition;
            if (d == Vector2.Zero) return;
            Debug.Log($"PositionAndScaleObject: drag {d.X} {d.Y}");
            transform.Translate(new Vector3(d.X * postionDragSpeed * Time.deltaTime, d.Y * postionDragSpeed * Time.deltaTime, 0));
        }
        else if (_dragging && Input.GetMouseButtonUp(0)) _dragging = false;
    }
}
