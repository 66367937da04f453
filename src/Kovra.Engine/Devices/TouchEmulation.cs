using System.Numerics;

namespace Kovra.Engine.Devices;

/// <summary>
/// Fingers made from the mouse, as a phone's touch screen would report them: the left button is
/// touch 0; Ctrl+drag is a pinch (two fingers about the press point, spreading as the mouse goes
/// up); Shift+drag is a second finger moving while the first rests at the press point (a two-finger
/// turn); a wheel notch (without Alt) is a one-frame pinch about the pointer. Built once a frame from the
/// pointer, buttons and keys the host has set.
/// </summary>
internal sealed class TouchEmulation
{
    /// <summary>Half the finger distance a pinch starts from, in pixels.</summary>
    public const float PinchHalfSpan = 100f;

    /// <summary>Change of the finger distance per wheel notch, in pixels.</summary>
    public const float WheelPixels = 40f;

    private enum Gesture { None, Finger, Pinch, Turn }

    private readonly List<Touch> _touches = new();
    private Gesture _gesture;
    private Vector2 _pressAt;
    private Vector2[] _last = [];

    public IReadOnlyList<Touch> Touches => _touches;

    public void Update(InputState s)
    {
        _touches.Clear();
        bool held = s.GetMouseButton(0), down = s.GetMouseButtonDown(0), up = s.GetMouseButtonUp(0);
        var p = s.PointerPosition;
        if (down || (held && _gesture == Gesture.None))
        {
            _pressAt = p;
            _gesture = s.GetKey(Key.LeftControl) || s.GetKey(Key.RightControl) ? Gesture.Pinch
                : s.GetKey(Key.LeftShift) || s.GetKey(Key.RightShift) ? Gesture.Turn
                : Gesture.Finger;
            _last = [];
        }
        if (held || up)
        {
            var now = Fingers(p);
            var phase = up ? TouchPhase.Ended : null as TouchPhase?;
            for (int i = 0; i < now.Length; i++)
            {
                bool began = _last.Length != now.Length;
                var delta = began ? Vector2.Zero : now[i] - _last[i];
                var ph = phase ?? (began ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
                _touches.Add(new Touch(i, now[i], delta, ph));
            }
            _last = up ? [] : now;
            if (up) _gesture = Gesture.None;
            return;
        }
        _gesture = Gesture.None;
        _last = [];
        // Alt + wheel is the desk simulator's zoom, not a pinch.
        if (s.Wheel != 0 && !s.GetKey(Key.LeftAlt) && !s.GetKey(Key.RightAlt))
        {
            // A pinch of one frame: the fingers were PinchHalfSpan apart each side and moved
            // apart (wheel up) or together by half the change each.
            float half = WheelPixels * s.Wheel / 2;
            var d = new Vector2(half, 0);
            _touches.Add(new Touch(0, p - new Vector2(PinchHalfSpan, 0) - d, -d, TouchPhase.Moved));
            _touches.Add(new Touch(1, p + new Vector2(PinchHalfSpan, 0) + d, d, TouchPhase.Moved));
        }
    }

    private Vector2[] Fingers(Vector2 p) => _gesture switch
    {
        Gesture.Pinch => Pinch(p),
        Gesture.Turn => [_pressAt, p],
        _ => [p],
    };

    private Vector2[] Pinch(Vector2 p)
    {
        float half = Math.Max(1f, PinchHalfSpan + (p.Y - _pressAt.Y) / 2);
        return [_pressAt - new Vector2(half, 0), _pressAt + new Vector2(half, 0)];
    }
}
