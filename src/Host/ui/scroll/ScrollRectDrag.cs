using Engine.Core;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.UI.Input;
using Lua.Binding;

namespace Host.UI.Scroll;

/// <summary>
/// On an element inside an outer scroll view: the element's drags move the outer view (its whole drag handling,
/// reports included), then reach the element's own handlers and the outer view's listener.
/// </summary>
[LuaExport]
public class ScrollRectDrag : Behaviour, IBeginDragReceiver, IEndDragReceiver, IDragReceiver
{
    public ScrollRect? DragScroll;
    [DontSerialize] public EventTriggerListener.OnTouchEventHandle? onBeginDrag, onDrag, onEndDrag;

    public static ScrollRectDrag? Get(GameObject? go) => go is null ? null : go.GetComponent<ScrollRectDrag>() ?? go.AddComponent<ScrollRectDrag>();

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (DragScroll is null) return;
        DragScroll.OnBeginDrag(eventData);
        Own(onBeginDrag, eventData);
        DragScroll.GetComponent<EventTriggerListener>()?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (DragScroll is null) return;
        DragScroll.OnDrag(eventData);
        Own(onDrag, eventData);
        DragScroll.GetComponent<EventTriggerListener>()?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        if (DragScroll is null) return;
        DragScroll.OnEndDrag(eventData);
        Own(onEndDrag, eventData);
        DragScroll.GetComponent<EventTriggerListener>()?.OnEndDrag(eventData);
    }

    private void Own(EventTriggerListener.OnTouchEventHandle? handler, PointerEvent eventData)
    {
        if (handler is null) return;
        try { handler(GameObject, eventData); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }
}
