using System.Numerics;
using System.Text;

namespace Kovra.Engine.Devices;

/// <summary>
/// What the user did this frame. The host fills it before the frame; the world clears the
/// per-frame parts (presses, releases, typed text, wheel) after it. Positions are in window
/// pixels with the origin at the bottom left, y up. The mouse is touch 0.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly bool[] _button = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];
    private readonly StringBuilder _typed = new();
    private readonly Queue<Action<InputState>> _queued = new();
    private readonly TouchEmulation _touch = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float Wheel { get; private set; }
    public string TypedText => _typed.ToString();

    /// <summary>The fingers of this frame, made from the mouse (see <see cref="TouchEmulation"/>).</summary>
    public IReadOnlyList<Touch> Touches => _touch.Touches;

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool GetMouseButton(int b) => _button[b];
    public bool GetMouseButtonDown(int b) => _buttonDown[b];
    public bool GetMouseButtonUp(int b) => _buttonUp[b];

    public void SetPointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void PressButton(int b)
    {
        if (_button[b]) return;
        _button[b] = true;
        _buttonDown[b] = true;
    }

    public void ReleaseButton(int b)
    {
        if (!_button[b]) return;
        _button[b] = false;
        _buttonUp[b] = true;
    }

    public void PressKey(Key k)
    {
        if (_held.Add(k)) _down.Add(k);
    }

    public void ReleaseKey(Key k)
    {
        if (_held.Remove(k)) _up.Add(k);
    }

    public void Type(string text) => _typed.Append(text);

    public void Scroll(float amount) => Wheel += amount;

    /// <summary>Input made up by a program (the automation driver): applied at the start of the next frame.</summary>
    public void Enqueue(Action<InputState> change) => _queued.Enqueue(change);

    internal void ApplyQueued()
    {
        while (_queued.TryDequeue(out var change)) change(this);
        _touch.Update(this);
    }

    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _typed.Clear();
        Wheel = 0;
        PointerDelta = Vector2.Zero;
    }
}
