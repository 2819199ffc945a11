/*
 * Receives the UI events of one GameObject and passes each to the TouchHandle kept for its kind,
 * which calls the handlers in turn. Callers attach through Get and Regist; a handle is created
 * when first needed, and a kind without one is ignored. Telling clicks from long clicks needs the
 * press time, so registering either also hooks private trackers into the down and up handles, and
 * these share _clickTime with OnPointerClick. TouchHandle reports added handlers to
 * HeldCallbacks.Take and removed ones to HeldCallbacks.Drop, and OnDestroy empties the handles.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI.UiEvents;
using Lua.Binding;

namespace Host.UI.Input;

/// <summary>
/// A per-object hub for the pointer, drag and selection events: handlers registered by event kind, and a
/// long-click rule (a press held longer than 0.2 s is a long click, not a click).
/// </summary>
[LuaExport]
public class EventTriggerListener : Behaviour, IPointerClickReceiver, IPointerDownReceiver, IPointerEnterReceiver, IPointerExitReceiver,
    IPointerUpReceiver, ISelectReceiver, IUpdateSelectedReceiver, IDeselectReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver,
    IDropReceiver, IScrollReceiver, IMoveReceiver
{
    [LuaExport]
    public delegate void OnTouchEventHandle(GameObject listener, EventBase eventData);

    /// <summary>The event kinds, as the scripts pass them.</summary>
    public enum UIEvent
    {
        /// <summary>
        /// The first and last values bound the range checks in Regist and UnRegist, so a kind added
        /// after OnUpdateSelect needs those checks and Slot extended as well.
        /// </summary>
        OnClick = 0, OnLongClick = 1, OnDoubleClick = 2, OnBeginDrag = 3, OnDrag = 4, OnEndDrag = 5, OnDrop = 6, OnEnter = 7,
        OnExit = 8, OnMove = 9, OnScroll = 10, OnSelect = 11, OnDeselect = 12, OnDown = 13, OnUp = 14, OnUpdateSelect = 15,
    }

    [LuaHidden]
    public TouchHandle? onClick, onDoubleClick, onDown, onEnter, onExit, onUp, onSelect, onDeselect, onUpdateSelect,
        onBeginDrag, onDrag, onEndDrag, onDrop, onScroll, onMove, onLongClick;

    /// <summary>
    /// Set by the down tracker at the press and moved on by OnPointerClick once it has measured the
    /// hold.
    /// </summary>
    private float _clickTime;
    private readonly float _longClickInterval = 0.2f;
    /// <summary>
    /// Kept in fields so that adding and removing hand the same delegate instance to the handles
    /// and to HeldCallbacks.
    /// </summary>
    private readonly OnTouchEventHandle _downTracker;
    private readonly OnTouchEventHandle _upTracker;

    public EventTriggerListener()
    {
        _downTracker = LongClickDown;
        _upTracker = LongClickUp;
    }

    /// <summary>
    /// Reuses a listener already on the object, so that repeated calls share one set of handlers. A
    /// null object gives null.
    /// </summary>
    public static EventTriggerListener? Get(GameObject? go) =>
        go is null ? null : go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public void Regist(UIEvent kind, OnTouchEventHandle? handler)
    {
        // An enum variable can hold any integer. Without this check an unknown kind would reach
        // the default branch of Slot and land in onUpdateSelect.
        if (handler is null || kind is < UIEvent.OnClick or > UIEvent.OnUpdateSelect) return;
        switch (kind)
        {
            case UIEvent.OnClick:
                AddTrackers();
                Handle(ref onClick).SetHandle(handler);
                break;
            case UIEvent.OnLongClick:
                AddTrackers();
                Handle(ref onLongClick).SetHandle(handler);
                break;
            default:
                // Slot returns the field itself by reference, so Handle can store a new
                // TouchHandle in it.
                Handle(ref Slot(kind)).SetHandle(handler);
                break;
        }
    }

    public void UnRegist(UIEvent kind, OnTouchEventHandle? handler)
    {
        if (handler is null || kind is < UIEvent.OnClick or > UIEvent.OnUpdateSelect) return;
        Slot(kind)?.RemoveHandle(handler);
        // The trackers stay while clicks are still wanted: without them the press time is no longer taken.
        if (kind == UIEvent.OnLongClick && onClick is not { IsEmpty: false })
        {
            onDown?.RemoveHandle(_downTracker);
            onUp?.RemoveHandle(_upTracker);
        }
    }

    public void RemoveAllHandle()
    {
        // The trackers go too, being ordinary handlers of onDown and onUp. The emptied TouchHandle
        // objects stay in their fields, and the next Regist of a click or long click hooks the
        // trackers in again.
        foreach (var kind in Enum.GetValues<UIEvent>()) Slot(kind)?.DestroyHandle();
    }

    [LuaHidden]
    public void RemoveHandle(TouchHandle? handle) => handle?.DestroyHandle();

    private void AddTrackers()
    {
        var down = Handle(ref onDown);
        var up = Handle(ref onUp);
        // onClick is created even when only long clicks are wanted: LongClickUp restarts the time
        // when it finds null there, and OnPointerClick needs the press time intact.
        Handle(ref onClick);
        // Removing first keeps a single copy of each tracker however often this runs. A second
        // LongClickUp would call the long-click handlers twice for one hold.
        down.RemoveHandle(_downTracker);
        down.SetHandle(_downTracker);
        up.RemoveHandle(_upTracker);
        up.SetHandle(_upTracker);
    }

    private static TouchHandle Handle(ref TouchHandle? slot) => slot ??= new TouchHandle();

    private ref TouchHandle? Slot(UIEvent kind)
    {
        switch (kind)
        {
            case UIEvent.OnClick: return ref onClick;
            case UIEvent.OnLongClick: return ref onLongClick;
            case UIEvent.OnDoubleClick: return ref onDoubleClick;
            case UIEvent.OnBeginDrag: return ref onBeginDrag;
            case UIEvent.OnDrag: return ref onDrag;
            case UIEvent.OnEndDrag: return ref onEndDrag;
            case UIEvent.OnDrop: return ref onDrop;
            case UIEvent.OnEnter: return ref onEnter;
            case UIEvent.OnExit: return ref onExit;
            case UIEvent.OnMove: return ref onMove;
            case UIEvent.OnScroll: return ref onScroll;
            case UIEvent.OnSelect: return ref onSelect;
            case UIEvent.OnDeselect: return ref onDeselect;
            case UIEvent.OnDown: return ref onDown;
            case UIEvent.OnUp: return ref onUp;
            default: return ref onUpdateSelect;
        }
    }

    private void LongClickDown(GameObject go, EventBase eventData) => _clickTime = Time.Elapsed;

    private void LongClickUp(GameObject go, EventBase eventData)
    {
        // Pressed at 10.0 and released at 10.3, the hold of 0.3 exceeds 0.2 and the long-click
        // handlers run. Since onClick exists, _clickTime stays at 10.0, so a click event that
        // follows the release also measures more than 0.2 and is dropped.
        if (Time.Elapsed - _clickTime > _longClickInterval) onLongClick?.CallEventHandle(GameObject, eventData);
        if (onClick is null) _clickTime = Time.Elapsed;
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        // The hold must be read before _clickTime is overwritten on the next line.
        var held = Time.Elapsed - _clickTime;
        _clickTime = Time.Elapsed;
        if (held > _longClickInterval) return;
        onClick?.CallEventHandle(GameObject, eventData);
    }

    public void OnPointerDown(PointerEvent eventData) => onDown?.CallEventHandle(GameObject, eventData);
    public void OnPointerEnter(PointerEvent eventData) => onEnter?.CallEventHandle(GameObject, eventData);
    public void OnPointerExit(PointerEvent eventData) => onExit?.CallEventHandle(GameObject, eventData);
    public void OnPointerUp(PointerEvent eventData) => onUp?.CallEventHandle(GameObject, eventData);
    public void OnSelect(EventBase eventData) => onSelect?.CallEventHandle(GameObject, eventData);
    public void OnUpdateSelected(EventBase eventData) => onUpdateSelect?.CallEventHandle(GameObject, eventData);
    public void OnDeselect(EventBase eventData) => onDeselect?.CallEventHandle(GameObject, eventData);
    public void OnBeginDrag(PointerEvent eventData) => onBeginDrag?.CallEventHandle(GameObject, eventData);
    public void OnDrag(PointerEvent eventData) => onDrag?.CallEventHandle(GameObject, eventData);
    public void OnEndDrag(PointerEvent eventData) => onEndDrag?.CallEventHandle(GameObject, eventData);
    public void OnDrop(PointerEvent eventData) => onDrop?.CallEventHandle(GameObject, eventData);
    public void OnScroll(PointerEvent eventData) => onScroll?.CallEventHandle(GameObject, eventData);
    public void OnMove(MoveEvent eventData) => onMove?.CallEventHandle(GameObject, eventData);

    protected override void OnDestroy() => RemoveAllHandle();
}

/// <summary>The handlers of one event kind, called in the order they were added.</summary>
public class TouchHandle
{
    public EventTriggerListener.OnTouchEventHandle? EventHandle;

    public TouchHandle() { }

    public TouchHandle(EventTriggerListener.OnTouchEventHandle handler) => SetHandle(handler);

    public bool IsEmpty => EventHandle is null;

    /// <summary>
    /// A handler added twice runs twice and is taken twice, so it has to be removed as often.
    /// </summary>
    public void SetHandle(EventTriggerListener.OnTouchEventHandle handler)
    {
        EventHandle += handler;
        HeldCallbacks.Take(handler);
    }

    public void RemoveHandle(EventTriggerListener.OnTouchEventHandle handler)
    {
        // Removing a handler that is not in the list leaves the same delegate reference, so the
        // comparison below shows whether one really went. Only then is it dropped, which keeps
        // Drop from running without an earlier Take.
        var before = EventHandle;
        EventHandle -= handler;
        if (!ReferenceEquals(before, EventHandle)) HeldCallbacks.Drop(handler);
    }

    public void CallEventHandle(GameObject go, EventBase eventData)
    {
        if (EventHandle is not { } handlers) return;
        // Each handler is protected on its own: one failing does not keep the later ones from running.
        using (HeldCallbacks.Calling())
        {
            // The invocation list is fixed when the loop starts: a handler that adds or removes
            // others changes the next event, not this one.
            foreach (var handler in handlers.GetInvocationList().Cast<EventTriggerListener.OnTouchEventHandle>())
            {
                try { handler(go, eventData); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
    }

    public void DestroyHandle()
    {
        // The field is cleared first, so the handle is already empty while the handlers are
        // dropped one entry at a time.
        var removed = EventHandle;
        EventHandle = null;
        foreach (var handler in removed?.GetInvocationList() ?? []) HeldCallbacks.Drop(handler);
    }
}
