/*
 * Sends pointer events to UI objects from the mouse's or the fingers' state. Each frame Update
 * runs either ProcessMouse or ProcessTouches, which refresh one PointerEvent per mouse button or
 * finger with its position, delta and frontmost hit. That state then goes through ProcessPress,
 * the hover update and ProcessDrag, in that order: a press zeroes the delta and a release clears
 * the drag target, so neither frame also sends a drag. The PointerEvent objects in _pointers carry
 * press, hover and drag from one frame to the next.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Engine.UI.UiEvents;

/// <summary>Pointer processing: the order and rules of pointer events, per mouse button and per finger.</summary>
public sealed partial class UiInput
{
    /// <summary>
    /// Measured from press to press in the unit of Time.UnscaledElapsed; a gap of exactly this
    /// length starts a new count.
    /// </summary>
    private const float DoubleClickTime = 0.3f;
    /// <summary>
    /// Keyed by pointer id. Mouse entries stay until OnDisable clears them; a finger's entry goes
    /// when it is released.
    /// </summary>
    private readonly Dictionary<int, PointerEvent> _pointers = new();
    /// <summary>
    /// Shared by all pointers and overwritten by each FirstHit, so a hit must be copied out before
    /// the next call.
    /// </summary>
    private readonly List<PointerHit> _raycastCache = new();
    private static readonly (int Id, PointerEvent.InputButton Button)[] OtherMouseButtons =
        [(PointerEvent.MouseRightId, PointerEvent.InputButton.Right), (PointerEvent.MouseMiddleId, PointerEvent.InputButton.Middle)];

    private void ProcessMouse()
    {
        var left = Pointer(PointerEvent.MouseLeftId, out var created);
        left.Reset();
        var position = Input.MousePosition;
        // Without this a new pointer would report a jump from (0, 0) as its first delta.
        if (created) left.Position = position;
        left.Delta = position - left.Position;
        left.Position = position;
        left.Button = PointerEvent.InputButton.Left;
        left.CurrentHit = FirstHit(left);

        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), isTouch: false);
        ProcessMove(left);
        ProcessDrag(left);
        ProcessScroll(left);

        // The other buttons reuse the left button's position and hit, which saves a raycast each.
        // They skip ProcessMove and ProcessScroll, so the wheel is sent once per frame.
        foreach (var (id, button) in OtherMouseButtons)
        {
            var data = Pointer(id, out _);
            data.Reset();
            data.Position = left.Position;
            data.Delta = left.Delta;
            data.Button = button;
            data.CurrentHit = left.CurrentHit;
            ProcessPress(data, Input.GetMouseButtonDown((int)button), Input.GetMouseButtonUp((int)button), isTouch: false);
            ProcessDrag(data);
        }
    }

    private void ProcessTouches()
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var data = Pointer(touch.FingerId, out var created);
            data.Reset();
            // A finger first seen in a later phase still counts as pressed; a tap first seen as
            // Ended gets down and up in one frame.
            var pressed = created || touch.Phase == TouchStage.Began;
            var released = touch.Phase is TouchStage.Ended or TouchStage.Canceled;
            if (created) data.Position = touch.Position;
            data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.Button = PointerEvent.InputButton.Left;
            // A cancelled touch hits nothing, so ProcessPress finds no click or drop target, yet
            // still sends up and end-drag to the objects that hold them.
            data.CurrentHit = touch.Phase == TouchStage.Canceled ? default : FirstHit(data);

            ProcessPress(data, pressed, released, isTouch: true);
            if (released)
            {
                _pointers.Remove(touch.FingerId);
                continue;
            }
            ProcessMove(data);
            ProcessDrag(data);
        }
    }

    private PointerEvent Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created) _pointers[id] = data = new PointerEvent(this) { PointerId = id };
        return data!;
    }

    /// <summary>
    /// HitTestAll sorts front to back, so the first hit with an object is the frontmost. With none,
    /// the default hit has a null GameObject, which the routing methods accept as no target.
    /// </summary>
    private PointerHit FirstHit(PointerEvent data)
    {
        HitTestAll(data, _raycastCache);
        foreach (var hit in _raycastCache)
            if (hit.GameObject is not null) return hit;
        return default;
    }

    private void ProcessPress(PointerEvent data, bool pressed, bool released, bool isTouch)
    {
        var current = data.CurrentHit.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Set before the prepare-drag event, so that a handler can switch the threshold off
            // for this press alone.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PressHit = data.CurrentHit;
            // A pointer that arrives and presses in the same frame enters before it presses.
            HandleEnterAndExit(data, current);

            // An object that handles only clicks still becomes PointerPress, because the release
            // compares against it.
            var pressHandler = UiEventRouting.SendToNearest(current, data, UiEventRouting.PointerDownHandler)
                               ?? UiEventRouting.FindNearestHandler<IPointerClickReceiver>(current);
            var time = Time.UnscaledElapsed;
            // LastPress must be read before PointerPress is assigned below, since that setter
            // changes it. Presses on one object at 1.0, 1.2 and 1.6 count 1, 2 and then 1 again,
            // as the last gap of 0.4 is too long.
            if (pressHandler is not null && pressHandler == data.LastPress && time - data.ClickTime < DoubleClickTime) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = time;
            data.PointerPress = pressHandler;
            data.RawPointerPress = current;
            // A press on anything that cannot be selected clears the selection.
            var selectable = UiEventRouting.FindNearestHandler<ISelectReceiver>(current);
            if (selectable != CurrentSelectedGameObject) SetSelectedGameObject(selectable, data);

            data.PointerDrag = UiEventRouting.FindNearestHandler<IDragReceiver>(current);
            if (data.PointerDrag is not null) UiEventRouting.Execute(data.PointerDrag, data, UiEventRouting.PrepareDragHandler);
        }

        if (released)
        {
            UiEventRouting.Execute(data.PointerPress, data, UiEventRouting.PointerUpHandler);
            // Both ends resolve to a handler, so pressing a button's label and releasing on its
            // background is still a click on the button.
            var clickHandler = UiEventRouting.FindNearestHandler<IPointerClickReceiver>(current);
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
                UiEventRouting.Execute(data.PointerPress, data, UiEventRouting.PointerClickHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            // Drop goes out before end-drag and before the fields are cleared, so its handlers can
            // still read PointerDrag.
            if (data.PointerDrag is not null && data.Dragging) UiEventRouting.SendToNearest(current, data, UiEventRouting.DropHandler);
            if (data.PointerDrag is not null && data.Dragging) UiEventRouting.Execute(data.PointerDrag, data, UiEventRouting.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;

            if (isTouch) HandleEnterAndExit(data, null);
            else if (current != data.PointerEnter)
            {
                // Going through null exits every hovered object and enters the whole new chain,
                // shared ancestors included.
                HandleEnterAndExit(data, null);
                HandleEnterAndExit(data, current);
            }
        }
    }

    private static void ProcessScroll(PointerEvent data)
    {
        var wheel = Input.MouseScrollDelta;
        // Stored before the early return, so a still wheel resets the last frame's value to zero.
        data.ScrollDelta = new Vector2(0, wheel);
        if (wheel == 0) return;
        UiEventRouting.SendToNearest(data.CurrentHit.GameObject, data, UiEventRouting.ScrollHandler);
    }

    private static void ProcessMove(PointerEvent data) => HandleEnterAndExit(data, data.CurrentHit.GameObject);

    private void ProcessDrag(PointerEvent data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is null) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            UiEventRouting.Execute(data.PointerDrag, data, UiEventRouting.BeginDragHandler);
            // Set after the begin-drag event, whose handlers therefore still see Dragging as
            // false.
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag takes over from a press on another object: that one is released without a click.
        if (data.PointerPress != data.PointerDrag)
        {
            UiEventRouting.Execute(data.PointerPress, data, UiEventRouting.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        UiEventRouting.Execute(data.PointerDrag, data, UiEventRouting.DragHandler);
    }

    /// <summary>
    /// Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) from the press
    /// gives 36 + 64 = 100 and starts the drag.
    /// </summary>
    private bool ShouldStartDrag(PointerEvent data) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    /// <summary>
    /// Moves the hover to a new object: exit goes to the old object and its ancestors up to the common ancestor
    /// (not included), enter to the new object and its ancestors up to the same point.
    /// </summary>
    private static void HandleEnterAndExit(PointerEvent data, GameObject? target)
    {
        if (target is null || data.PointerEnter is null)
        {
            // Iterates over a copy, so a handler that changes Hovered does not break the loop.
            foreach (var hovered in data.Hovered.ToArray()) UiEventRouting.Execute(hovered, data, UiEventRouting.PointerExitHandler);
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == target) return;

        // Moving between siblings A and B in one panel exits A and enters B; the panel is the
        // common ancestor and hears nothing.
        var common = CommonAncestor(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null && t != common; t = t.Parent)
            {
                UiEventRouting.Execute(t.GameObject, data, UiEventRouting.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        // Changed between the two loops: exit handlers see the old object here, enter handlers the
        // new one.
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && t != common; t = t.Parent)
        {
            UiEventRouting.Execute(t.GameObject, data, UiEventRouting.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Null when either object is missing or they share no root; the callers' loops then run up to
    /// the root.
    /// </summary>
    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }
}
