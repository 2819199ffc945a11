using Engine.UI.UiEvents;

namespace Engine.UI;

/// <summary>An on/off control: a click flips <see cref="IsOn"/>; the check graphic is shown while on.</summary>
public class Toggle : Selectable, IPointerClickReceiver
{
    private bool _isOn;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, faded in and out with the state.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowState(true);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button != PointerEvent.InputButton.Left || !IsActive() || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowState(true);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowState(false);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowState(bool instant) => _graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
}
