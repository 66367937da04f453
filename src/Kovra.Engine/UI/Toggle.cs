namespace Kovra.Engine.UI;

/// <summary>An on/off control: a click flips it, its mark shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>The mark shown while on.</summary>
    public Graphic? graphic;

    /// <summary>Runs after every change of <see cref="isOn"/>.</summary>
    public UiEvent onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowMark();
            onValueChanged.Invoke();
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowMark();
    }

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Flips the toggle as a click would, if it is live and interactable.</summary>
    public bool Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return false;
        isOn = !isOn;
        return true;
    }

    protected internal override void Start() => ShowMark();

    private void ShowMark()
    {
        if (graphic is not null) graphic.enabled = _isOn;
    }
}
