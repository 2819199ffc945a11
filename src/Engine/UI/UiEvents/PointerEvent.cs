using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.UiEvents;

/// <summary>Data passed to event handlers; a handler may mark it used.</summary>
public class EventBase(UiInput? eventSystem)
{
    public UiInput? UiInput { get; } = eventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
}

/// <summary>
/// The state of one pointer (the mouse buttons, or one finger) as the event system tracks it from frame to frame.
/// Positions are screen pixels with the origin at the bottom left.
/// </summary>
public class PointerEvent(UiInput? eventSystem) : EventBase(eventSystem)
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// <summary>Mouse buttons use ids -1 (left), -2 (right) and -3 (middle); touches use their finger id.</summary>
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    private GameObject? _pointerPress;

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }

    /// <summary>The scroll wheel's turn this frame (positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }

    /// <summary>The object under the pointer that received enter (the top of <see cref="Hovered"/>).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that handled the press (the one that will be clicked).</summary>
    public GameObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The previous <see cref="PointerPress"/>, for counting clicks in a row.</summary>
    public GameObject? LastPress { get; private set; }

    /// <summary>The object under the pointer when it went down, whether or not it handled the press.</summary>
    public GameObject? RawPointerPress { get; set; }

    public GameObject? PointerDrag { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    /// <summary>Every object the pointer is inside, from the hit object up to the root.</summary>
    public List<GameObject> Hovered { get; } = new();

    public PointerHit CurrentHit { get; set; }
    public PointerHit PressHit { get; set; }

    /// <summary>The camera through which the pressed object was hit; null for overlay canvases.</summary>
    public Camera? PressEventCamera => PressHit.Module is { } m ? m.EventCamera : null;

    /// <summary>The camera through which the object under the pointer is seen; null for overlay canvases.</summary>
    public Camera? EnterEventCamera => CurrentHit.Module is { } m ? m.EventCamera : null;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;

    public override string ToString() =>
        $"Pointer {PointerId} at {Position} (press {PressPosition}, delta {Delta}), enter {PointerEnter?.Name}, press {PointerPress?.Name}, drag {PointerDrag?.Name}, dragging {Dragging}";
}

/// <summary>A navigation direction.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>Data of a move (navigation) event: the direction an arrow key gave.</summary>
public class MoveEvent(UiInput? eventSystem) : EventBase(eventSystem)
{
    public MoveDirection MoveDirection { get; set; } = MoveDirection.None;
    public Vector2 MoveVector { get; set; }
}
