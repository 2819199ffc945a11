using Engine.Core;
using Engine.Loop;
using Engine.UI.UiEvents;
using Host.UI.Input;
using Lua.Binding;

namespace Host.UI.Penetration;

/// <summary>
/// Passes the pointer and drag events its element receives on to the receivers beneath it (objects with a
/// <see cref="MyButton"/>, an <see cref="EventTriggerListener"/> or a <see cref="UIEventReceiver"/>), front to back,
/// up to a <see cref="StopUIEventPenetration"/>. Nested passes share one visited set, so no object gets an event twice.
/// </summary>
[LuaExport]
public class UIEventPenetration : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IPointerExitReceiver,
    IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public bool isClickPenetration;
    public bool isDragPenetration;

    /// <summary>The objects the current pass has visited; empty between passes.</summary>
    public static readonly Dictionary<GameObject, bool> s_triggeredObj = new();

    static UIEventPenetration() => GameLoop.Created += _ => s_triggeredObj.Clear();

    public void OnPointerDown(PointerEvent eventData) { if (isClickPenetration) TriggerEvent(eventData, UiEventRouting.PointerDownHandler); }
    public void OnPointerUp(PointerEvent eventData) { if (isClickPenetration) TriggerEvent(eventData, UiEventRouting.PointerUpHandler); }
    public void OnPointerClick(PointerEvent eventData) { if (isClickPenetration) TriggerEvent(eventData, UiEventRouting.PointerClickHandler); }
    public void OnPointerExit(PointerEvent eventData) { if (isClickPenetration) TriggerEvent(eventData, UiEventRouting.PointerExitHandler); }
    public void OnBeginDrag(PointerEvent eventData) { if (isDragPenetration) TriggerEvent(eventData, UiEventRouting.BeginDragHandler); }
    public void OnDrag(PointerEvent eventData) { if (isDragPenetration) TriggerEvent(eventData, UiEventRouting.DragHandler); }
    public void OnEndDrag(PointerEvent eventData) { if (isDragPenetration) TriggerEvent(eventData, UiEventRouting.EndDragHandler); }

    /// <summary>Runs one kind of handler on the receivers under the event's position.</summary>
    public void TriggerEvent<T>(PointerEvent eventData, EventFunction<T> handler) where T : class, IUiEventReceiver
    {
        var system = eventData.UiInput ?? UiInput.Current;
        if (system is null) return;
        var outermost = s_triggeredObj.Count == 0;
        try
        {
            var hits = new List<PointerHit>();
            system.HitTestAll(eventData, hits);
            foreach (var hit in hits)
            {
                var go = hit.GameObject;
                if (go is null || !s_triggeredObj.TryAdd(go, true)) continue;
                if (go == GameObject) continue;
                if (go.GetComponent<MyButton>() is not null || go.GetComponent<EventTriggerListener>() is not null || go.GetComponent<UIEventReceiver>() is not null)
                    UiEventRouting.Execute(go, eventData, handler);
                if (go.GetComponent<StopUIEventPenetration>() is not null) break;
            }
        }
        finally
        {
            // A failing hit test or receiver must not leave the set filled: every later pass would look nested.
            if (outermost) s_triggeredObj.Clear();
        }
    }
}

/// <summary>Marks an object as a receiver of passed events.</summary>
[LuaExport]
public class UIEventReceiver : Behaviour
{
}

/// <summary>No passed event goes beyond its object.</summary>
[LuaExport]
public class StopUIEventPenetration : Behaviour
{
}
