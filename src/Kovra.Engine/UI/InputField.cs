using System.Text;
using Kovra.Engine.Devices;

namespace Kovra.Engine.UI;

/// <summary>
/// A one-line text entry. A click focuses it; while focused it takes the frame's typed text
/// (any script, Cyrillic included) and Backspace, shows a blinking caret, and tells its listeners
/// after every change. A press anywhere outside it, Enter or Escape ends the focus.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private bool _focused;
    private bool _focusedThisFrame;

    /// <summary>The element that shows the typed text.</summary>
    public Text? textComponent;

    /// <summary>Shown while the field is empty and not focused.</summary>
    public Graphic? placeholder;

    /// <summary>0 means no limit.</summary>
    public int characterLimit;

    /// <summary>Blink period of the caret in seconds.</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>Runs after every change of <see cref="text"/>, typed or set.</summary>
    public UiEvent onValueChanged = new();

    /// <summary>Runs when the focus ends.</summary>
    public UiEvent onEndEdit = new();

    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            Refresh();
            onValueChanged.Invoke();
        }
    }

    /// <summary>Sets the text without telling the listeners.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        Refresh();
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _focusedThisFrame = true;
        Refresh();
    }

    public void Select() => ActivateInputField();

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        onEndEdit.Invoke();
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        if (!_focused) return;
        var rt = EngineRuntime.Current;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (!_focusedThisFrame && rt.Input.GetMouseButtonDown(0) && !IsUnderThis(rt.Events.Hovered))
        {
            DeactivateInputField();
            return;
        }
        _focusedThisFrame = false;
        if (rt.Input.GetKeyDown(Key.Enter) || rt.Input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        var typed = rt.Input.TypedText;
        bool backspace = rt.Input.GetKeyDown(Key.Backspace);
        if (typed.Length == 0 && !backspace)
        {
            Refresh();
            return;
        }
        var sb = new StringBuilder(_text);
        if (backspace) RemoveLastChar(sb);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value == '\b') { RemoveLastChar(sb); continue; }
            if (Rune.IsControl(rune)) continue;
            sb.Append(rune.ToString());
        }
        text = sb.ToString();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    private static void RemoveLastChar(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
        sb.Length -= cut;
    }

    private string Limit(string v)
    {
        if (characterLimit <= 0 || v.Length <= characterLimit) return v;
        return v[..characterLimit];
    }

    private bool IsUnderThis(GameObject? hit)
    {
        for (var t = hit?.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, gameObject)) return true;
        return false;
    }

    private void Refresh()
    {
        if (placeholder is not null) placeholder.enabled = _text.Length == 0 && !_focused;
        if (textComponent is null) return;
        bool caret = _focused && EngineRuntime.CurrentOrNull is { } rt && (caretBlinkRate <= 0 || rt.Time.UnscaledTime % caretBlinkRate < caretBlinkRate / 2);
        textComponent.text = caret ? _text + "|" : _text;
    }
}
