namespace MageDuel.Engine.UI;

/// <summary>
/// An on/off control. A click flips <see cref="IsOn"/>; setting <see cref="IsOn"/> to a new value
/// notifies <see cref="OnValueChanged"/>, <see cref="SetIsOnWithoutNotify"/> does not (for
/// showing a stored setting without acting on it). The <see cref="Checkmark"/> (with what lies
/// under it) is shown while on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private UiGraphic? _checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on (a check, a knob); optional.</summary>
    public UiGraphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowState();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowState();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowState();
    }

    private void ShowState()
    {
        if (Checkmark == null || Checkmark.IsDestroyed) return;
        Checkmark.Enabled = _isOn;
        // A checkmark of its own, with parts under it (a switch's lit track and its knob), hides whole.
        if (Checkmark.GameObject != GameObject) Checkmark.GameObject.SetActive(_isOn);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (Interactable) IsOn = !IsOn;
    }
}
