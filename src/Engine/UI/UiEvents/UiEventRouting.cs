using Engine.Core;
using Engine.Platform;

namespace Engine.UI.UiEvents;

public delegate void EventFunction<in T>(T handler, EventBase eventData);

/// <summary>
/// Sends an event to the handlers on an object: <see cref="Execute{T}"/> runs every enabled component of the
/// object that handles it; <see cref="SendToNearest{T}"/> bubbles up to the nearest object that handles it.
/// A failing handler is logged and the others still run.
/// </summary>
public static class UiEventRouting
{
    public static readonly EventFunction<IPointerEnterReceiver> PointerEnterHandler = (h, d) => h.OnPointerEnter(Pointer(d));
    public static readonly EventFunction<IPointerExitReceiver> PointerExitHandler = (h, d) => h.OnPointerExit(Pointer(d));
    public static readonly EventFunction<IPointerDownReceiver> PointerDownHandler = (h, d) => h.OnPointerDown(Pointer(d));
    public static readonly EventFunction<IPointerUpReceiver> PointerUpHandler = (h, d) => h.OnPointerUp(Pointer(d));
    public static readonly EventFunction<IPointerClickReceiver> PointerClickHandler = (h, d) => h.OnPointerClick(Pointer(d));
    public static readonly EventFunction<IDragPrepareReceiver> PrepareDragHandler = (h, d) => h.OnPrepareDrag(Pointer(d));
    public static readonly EventFunction<IBeginDragReceiver> BeginDragHandler = (h, d) => h.OnBeginDrag(Pointer(d));
    public static readonly EventFunction<IDragReceiver> DragHandler = (h, d) => h.OnDrag(Pointer(d));
    public static readonly EventFunction<IEndDragReceiver> EndDragHandler = (h, d) => h.OnEndDrag(Pointer(d));

    public static readonly EventFunction<IDropReceiver> DropHandler = (h, d) => h.OnDrop(Pointer(d));
    public static readonly EventFunction<IScrollReceiver> ScrollHandler = (h, d) => h.OnScroll(Pointer(d));
    public static readonly EventFunction<ISelectReceiver> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectReceiver> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedReceiver> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<IMoveReceiver> MoveHandler = (h, d) => h.OnMove(d as MoveEvent ?? throw new ArgumentException($"{d.GetType().Name} is not axis event data.", nameof(d)));

    private static PointerEvent Pointer(EventBase data) =>
        data as PointerEvent ?? throw new ArgumentException($"{data.GetType().Name} is not pointer event data.", nameof(data));

    /// <summary>Runs the event on every enabled handler of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, EventBase eventData, EventFunction<T> functor) where T : class, IUiEventReceiver
    {
        if (!CanReceive(target)) return false;
        var handlers = new List<T>();
        Collect(target!, handlers);
        foreach (var handler in handlers)
        {
            try { functor(handler, eventData); }
            catch (Exception e) { EngineLog.LogException(e, handler as EngineObject); }
        }
        return handlers.Count > 0;
    }

    /// <summary>Runs the event on the nearest object from <paramref name="root"/> upwards that handles it, and returns that object.</summary>
    public static GameObject? SendToNearest<T>(GameObject? root, EventBase eventData, EventFunction<T> functor) where T : class, IUiEventReceiver
    {
        var handler = FindNearestHandler<T>(root);
        if (handler is not null) Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled handler of the event.</summary>
    public static GameObject? FindNearestHandler<T>(GameObject? root) where T : class, IUiEventReceiver
    {
        if (!CanReceive(root)) return null;
        for (var t = root!.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IUiEventReceiver
    {
        foreach (var c in go.ComponentList)
            if (c is T && Receives(c)) return true;
        return false;
    }

    private static void Collect<T>(GameObject go, List<T> handlers) where T : class
    {
        foreach (var c in go.ComponentList)
            if (c is T handler && Receives(c)) handlers.Add(handler);
    }

    private static bool CanReceive(GameObject? go) => go is { IsDestroyed: false, IsDestroyPending: false, ActiveInHierarchy: true };

    private static bool Receives(Component c) => !c.IsDestroyPending && (c is not Behaviour b || b.IsActiveAndEnabled);
}
