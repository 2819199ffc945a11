/*
 * Reduces the pointer, the control's own flag and the canvas groups' permission to one state, and
 * fades the target graphic to that state's colour. Handlers and setters change a field and then
 * call UpdateState, which works the state out afresh from the fields. The groups' answer is cached
 * in _groupsAllowInteraction and read again on enabling, on a parent change and in
 * OnCanvasGroupChanged. A subclass that overrides OnEnable, OnDisable or a pointer handler has to
 * call the base method, or this tracking stops.
 */
using Engine.Rendering;
using Engine.UI.UiEvents;

namespace Engine.UI;

/// <summary>Colours a selectable's target graphic is tinted with in each state.</summary>
public record struct StateColors(Color NormalColor, Color HighlightedColor, Color PressedColor, Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly StateColors Default = new(
        Color.White,
        new Color(245 / 255f, 245 / 255f, 245 / 255f),
        new Color(200 / 255f, 200 / 255f, 200 / 255f),
        new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f));
}

/// <summary>
/// Base of the controls: tracks whether the pointer is inside and pressed, and tints the target graphic for
/// the normal, highlighted, pressed and disabled states. It is interactable when its own flag and every
/// canvas group above it allow.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    private bool _interactable = true;
    /// <summary>
    /// Cached answer of CanvasGroup.AllowsInteraction, so that IsInteractable does not ask the
    /// groups on each call.
    /// </summary>
    private bool _groupsAllowInteraction = true;
    private Graphic? _targetGraphic;
    private StateColors _colors = StateColors.Default;
    private bool _pointerInside, _pointerDown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            UpdateState(false);
        }
    }

    public Transition TransitionMode { get; set; } = Transition.ColorTint;

    public StateColors Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            UpdateState(true);
        }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object when none was set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            UpdateState(true);
        }
    }

    public bool IsInteractable() => _interactable && _groupsAllowInteraction;

    /// <summary>
    /// The order of the tests is the priority. A press held while the pointer slides off still
    /// counts as Pressed, because _pointerDown is tested before _pointerInside; a blocked control
    /// is Disabled whatever the pointer does.
    /// </summary>
    protected SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>
    /// Keeps a graphic that was assigned before Awake ran, and looks one up only when there is
    /// none.
    /// </summary>
    protected internal override void Awake() => _targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        UpdateState(true);
    }

    protected internal override void OnDisable()
    {
        // Forgets the pointer, so that a control disabled in the middle of a press does not look
        // pressed when it is enabled again.
        _pointerInside = _pointerDown = false;
        UpdateState(true);
    }

    internal override void OnParentChanged()
    {
        OnCanvasGroupChanged();
        base.OnParentChanged();
    }

    internal void OnCanvasGroupChanged()
    {
        var allows = CanvasGroup.AllowsInteraction(Transform);
        // An unchanged answer leaves the tint alone, so no new fade is started.
        if (allows == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allows;
        UpdateState(false);
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.Button != PointerEvent.InputButton.Left) return;
        _pointerDown = true;
        UpdateState(false);
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.Button != PointerEvent.InputButton.Left) return;
        _pointerDown = false;
        UpdateState(false);
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        _pointerInside = true;
        UpdateState(false);
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        _pointerInside = false;
        UpdateState(false);
    }

    private void UpdateState(bool instant)
    {
        if (TransitionMode != Transition.ColorTint || _targetGraphic is null) return;
        var color = CurrentSelectionState switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        // The multiplier scales alpha as well as the colour channels: at 0.5, the default disabled
        // alpha of 128/255 becomes 64/255.
        var c = color * new Color(_colors.ColorMultiplier, _colors.ColorMultiplier, _colors.ColorMultiplier, _colors.ColorMultiplier);
        _targetGraphic.CrossFadeColor(c, instant ? 0 : _colors.FadeDuration, true, true);
    }
}
