namespace Engine.UiEvents;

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
    }

    protected internal override void Update()
    {
        if (Current != this) return;
        if (Input.TouchCount > 0) ProcessTouches();
        else ProcessMouse();
    }
}
