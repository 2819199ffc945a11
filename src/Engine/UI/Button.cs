using Engine.UI.UiEvents;

namespace Engine.UI;

/// <summary>A control that runs <see cref="OnClick"/> when clicked with the left button (or a finger) while interactable.</summary>
public class Button : Selectable, IPointerClickReceiver
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button != PointerEvent.InputButton.Left || !IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
