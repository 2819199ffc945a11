using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Engine.UI.UiEvents;

/// <summary>
/// Turns the mouse and touches into pointer events on UI objects: each frame it raycasts every pointer,
/// sends enter and exit as the pointer moves, down and up, a click when down and up land on the same
/// object, and begin-drag, drag and end-drag once the pointer has moved past <see cref="PixelDragThreshold"/>.
/// Only the current event system processes input. Touches are used when there are any, else the mouse.
/// </summary>
public sealed partial class UiInput : Behaviour
{
    private static readonly List<UiInput> Systems = new();

    static UiInput() => GameLoop.Created += _ => Systems.Clear();

    /// <summary>The event system that processes input: the first enabled one, or the one made current.</summary>
    public static UiInput? Current
    {
        get => Systems.Count > 0 ? Systems[0] : null;
        set
        {
            if (value is null || !Systems.Remove(value)) return;
            Systems.Insert(0, value);
        }
    }

    private GameObject? _selected;
    private bool _selecting;

    /// <summary>The selected object: it receives update-selected every frame and move events from the arrow keys.</summary>
    public GameObject? CurrentSelectedGameObject => _selected.IsAlive() ? _selected : null;

    /// <summary>
    /// Selects an object (null: none): the old one is sent deselect, the new one select. A selection made from
    /// inside a select or deselect handler is refused.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, EventBase? eventData = null)
    {
        if (_selecting)
        {
            EngineLog.LogError($"Selecting {selected?.Name ?? "nothing"} from inside a selection change is refused.");
            return;
        }
        if (selected == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            eventData ??= new EventBase(this);
            UiEventRouting.Execute(CurrentSelectedGameObject, eventData, UiEventRouting.DeselectHandler);
            _selected = selected;
            UiEventRouting.Execute(selected, eventData, UiEventRouting.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>How far (pixels) a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// Everything under the pointer's position, front to back, from all enabled raycasters.
    /// </summary>
    public void HitTestAll(PointerEvent eventData, List<PointerHit> raycastResults)
    {
        raycastResults.Clear();
        var raycasters = HitTester.All;
        for (var i = 0; i < raycasters.Count; i++)
            if (raycasters[i].IsActiveAndEnabled) raycasters[i].HitTest(eventData, raycastResults);
        raycastResults.Sort(PointerHit.FrontToBack);
    }

    /// <summary>Whether the mouse is over a UI object.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerEvent.MouseLeftId);

    /// <summary>Whether a pointer (a mouse id or a touch's finger id) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter.IsAlive();

    protected internal override void OnEnable()
    {
        if (!Systems.Contains(this)) Systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        _pointers.Clear();
        _selected = null;
    }

    protected internal override void Update()
    {
        if (Current != this) return;
        SendUpdateSelected();
        if (Input.TouchCount > 0) ProcessTouches();
        else ProcessMouse();
        SendMove();
    }

    private void SendUpdateSelected()
    {
        if (CurrentSelectedGameObject is { } selected) UiEventRouting.Execute(selected, new EventBase(this), UiEventRouting.UpdateSelectedHandler);
    }

    private void SendMove()
    {
        if (CurrentSelectedGameObject is not { } selected) return;
        var direction = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction == MoveDirection.None) return;
        var vector = direction switch
        {
            MoveDirection.Left => new System.Numerics.Vector2(-1, 0),
            MoveDirection.Right => new System.Numerics.Vector2(1, 0),
            MoveDirection.Up => new System.Numerics.Vector2(0, 1),
            _ => new System.Numerics.Vector2(0, -1),
        };
        UiEventRouting.Execute(selected, new MoveEvent(this) { MoveDirection = direction, MoveVector = vector }, UiEventRouting.MoveHandler);
    }
}
