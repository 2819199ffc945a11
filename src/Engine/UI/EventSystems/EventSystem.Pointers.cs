/*
 * Turns each frame's mouse and touch state into enter, exit, down, up, click, drag, drop and
 * scroll calls on the objects under the pointers. ProcessMouse and ProcessTouches refresh a
 * pointer's position and delta, raycast once from there, then run press and release, hover and
 * drag in that order. What must outlast a frame (pressed object, drag target, hover chain, click
 * count) lives in the PointerEventData kept per id in _pointers, so the steps share state through
 * that object. Hover changes go through HandleEnterAndExit, which keeps Hovered and PointerEnter
 * in step.
 */
using System.Numerics;

namespace Engine.EventSystems;

/// <summary>Pointer processing: the order and rules of pointer events, per mouse button and per finger.</summary>
public sealed partial class EventSystem
{
    /// <summary>
    /// Seconds of unscaled time allowed between two presses, so pausing or slowing the game does
    /// not change it.
    /// </summary>
    private const float DoubleClickTime = 0.3f;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Shared by all pointers and valid only until the next FirstHit, which is why that method
    /// hands back a single result and not the list.
    /// </summary>
    private readonly List<RaycastResult> _raycastCache = new();
    private static readonly (int Id, PointerEventData.InputButton Button)[] OtherMouseButtons =
        [(PointerEventData.MouseRightId, PointerEventData.InputButton.Right), (PointerEventData.MouseMiddleId, PointerEventData.InputButton.Middle)];

    private void ProcessMouse()
    {
        var left = Pointer(PointerEventData.MouseLeftId, out var created);
        left.Reset();
        var position = Input.MousePosition;
        // A new pointer starts where the mouse is, so its first delta is zero and not a jump from
        // the default position.
        if (created) left.Position = position;
        left.Delta = position - left.Position;
        left.Position = position;
        left.Button = PointerEventData.InputButton.Left;
        left.PointerCurrentRaycast = FirstHit(left);

        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), isTouch: false);
        ProcessMove(left);
        ProcessDrag(left);
        ProcessScroll(left);

        // The other buttons borrow the left pointer's position and raycast, as there is one
        // cursor. They skip ProcessMove and ProcessScroll, so plain hovering and the wheel are
        // reported once, through the left pointer.
        foreach (var (id, button) in OtherMouseButtons)
        {
            var data = Pointer(id, out _);
            data.Reset();
            data.Position = left.Position;
            data.Delta = left.Delta;
            data.Button = button;
            data.PointerCurrentRaycast = left.PointerCurrentRaycast;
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
            // An unknown finger counts as pressed whatever its phase, so a touch first seen after
            // Began still gets its press.
            var pressed = created || touch.Phase == TouchPhase.Began;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (created) data.Position = touch.Position;
            data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.Button = PointerEventData.InputButton.Left;
            // A cancelled touch hits nothing, so its release finds no object to click or drop on;
            // the pressed and dragged objects still get their up and end-drag calls.
            data.PointerCurrentRaycast = touch.Phase == TouchPhase.Canceled ? default : FirstHit(data);

            ProcessPress(data, pressed, released, isTouch: true);
            if (released)
            {
                // Forgetting the finger makes the next touch with this id start afresh. Skipping
                // the move below matters too: it would re-enter the object that the release has
                // just exited.
                _pointers.Remove(touch.FingerId);
                continue;
            }
            ProcessMove(data);
            ProcessDrag(data);
        }
    }

    private PointerEventData Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created) _pointers[id] = data = new PointerEventData(this) { PointerId = id };
        return data!;
    }

    /// <summary>
    /// Takes the first result that has an object, so it relies on RaycastAll for the order. With no
    /// hit the result is default, whose GameObject is null.
    /// </summary>
    private RaycastResult FirstHit(PointerEventData data)
    {
        RaycastAll(data, _raycastCache);
        foreach (var hit in _raycastCache)
            if (hit.GameObject is not null) return hit;
        return default;
    }

    /// <summary>
    /// Press comes before release, so a pointer that does both within one frame still gets a full
    /// down, up and click.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool isTouch)
    {
        var current = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // A pointer that arrives and presses in the same frame enters before it presses.
            HandleEnterAndExit(data, current);

            // The object that took the pointer down becomes the press target; if none did, the
            // nearest click handler does, so objects that only handle clicks still work.
            var pressHandler = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                               ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            var time = Time.UnscaledElapsed;
            // The window runs from the previous press, not the first. Presses on one handler at
            // 1.00, 1.25 and 1.60 s count 1, 2, then 1 again, as the last gap is 0.35 s.
            if (pressHandler is not null && pressHandler == data.LastPress && time - data.ClickTime < DoubleClickTime) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = time;
            data.PointerPress = pressHandler;
            data.RawPointerPress = current;
            // A press on anything that cannot be selected clears the selection.
            var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
            if (selectable != CurrentSelectedGameObject) SetSelectedGameObject(selectable, data);

            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            // A click needs the release to resolve to the very object that was pressed. A child
            // that handles pointer down but not click becomes the press target itself, so its
            // parent gets no click.
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            // Drop goes out before end drag, and both before the drag state is cleared, so either
            // handler can still read PointerDrag.
            if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
            if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;

            if (isTouch) HandleEnterAndExit(data, null);
            else if (current != data.PointerEnter)
            {
                HandleEnterAndExit(data, null);
                HandleEnterAndExit(data, current);
            }
        }
    }

    private static void ProcessScroll(PointerEventData data)
    {
        var wheel = Input.MouseScrollDelta;
        // Set even when the wheel is still, so that last frame's value does not linger.
        data.ScrollDelta = new Vector2(0, wheel);
        if (wheel == 0) return;
        ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.GameObject, data, ExecuteEvents.ScrollHandler);
    }

    private static void ProcessMove(PointerEventData data) => HandleEnterAndExit(data, data.PointerCurrentRaycast.GameObject);

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is null) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            // Begin drag runs before Dragging is set, and the first drag call follows in the same
            // frame.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag takes over from a press on another object: that one is released without a click.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Compares squared lengths: with a threshold of 10, a move of (6, 8) gives 100 &gt;= 100 and
    /// starts the drag.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    /// <summary>
    /// Moves the hover to a new object: exit goes to the old object and its ancestors up to the common ancestor
    /// (not included), enter to the new object and its ancestors up to the same point.
    /// </summary>
    private static void HandleEnterAndExit(PointerEventData data, GameObject? target)
    {
        if (target is null || data.PointerEnter is null)
        {
            // Iterates over a copy, since a handler may change the list while it is being walked.
            foreach (var hovered in data.Hovered.ToArray()) ExecuteEvents.Execute(hovered, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == target) return;

        // Going from one child of a panel to its sibling exits the first and enters the second;
        // the panel, as common ancestor, hears nothing. Without a common ancestor both loops run
        // to the root.
        var common = CommonAncestor(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        // Changed between the two loops, so exit handlers still see the old object and enter
        // handlers the new one.
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Climbs from the first object, so the match found is the deepest one.
    /// </summary>
    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }
}
