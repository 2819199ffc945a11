using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.ImmediateGui;

// The per-frame side of the GUI: the pointer as this frame's controls see it, the windows drawn so far and
// their stacking, and the hand-over of the recorded steps to the frame's draw list.
public static partial class Gui
{
    private sealed class WindowPass(int id, Rect rect, string title)
    {
        public int Id { get; } = id;
        public Rect Rect { get; } = rect;
        public string Title { get; } = title;
        public List<GuiCommand> Commands { get; } = new();
        public int ControlCount;
    }

    private readonly record struct ControlId(int? Window, int Index);

    private static readonly GuiDrawSource Source = new();
    private static readonly List<GuiCommand> _looseCommands = new();
    private static readonly List<WindowPass> _windows = new();
    private static readonly Dictionary<int, Rect> _previousWindowRects = new();
    // Every window seen, back to front; a press brings its window to the front.
    private static readonly List<int> _zOrder = new();
    private static int _frame = -1;
    private static int _looseControlCount;
    private static WindowPass? _window;

    private static Vector2 _pointer;
    private static bool _pressed, _released, _held, _pressTaken;
    private static int? _hotWindow, _draggedWindow;
    private static Vector2 _dragGrab;
    private static ControlId? _activeControl;

    static Gui() => GameLoop.Created += _ => Reset();

    /// <summary>What the GUI drew in the last frame that was rendered.</summary>
    public static GuiFrame LastFrame { get; private set; } = GuiFrame.Empty;

    private static void BeginFrameIfNew()
    {
        var frame = Time.FrameCount;
        if (frame == _frame) return;
        var previous = _frame;
        _frame = frame;
        FrameComposer.Register(Source);

        // Presses are routed by where the windows were last frame, the one the player saw.
        _previousWindowRects.Clear();
        if (previous == frame - 1)
            foreach (var w in _windows) _previousWindowRects[w.Id] = w.Rect;
        _windows.Clear();
        _looseCommands.Clear();
        _overlayCommands.Clear();
        _looseControlCount = 0;
        _window = null;
        _color = _contentColor = _backgroundColor = Color.White;
        ReadPointer();
    }

    private static void ReadPointer()
    {
        var p = Input.MousePosition;
        _pointer = new Vector2(p.X, Screen.Height - p.Y);
        _pressed = Input.GetMouseButtonDown(0);
        _released = Input.GetMouseButtonUp(0);
        _held = Input.GetMouseButton(0);
        _pressTaken = false;
        if (!_held && !_released)
        {
            _activeControl = null;
            _draggedWindow = null;
        }
        _hotWindow = null;
        for (var i = _zOrder.Count - 1; i >= 0; i--)
        {
            if (!_previousWindowRects.TryGetValue(_zOrder[i], out var rect) || !rect.Contains(_pointer)) continue;
            _hotWindow = _zOrder[i];
            break;
        }
        if (_pressed && _hotWindow is { } hot)
        {
            _zOrder.Remove(hot);
            _zOrder.Add(hot);
        }
        RoutePopupPress();
        ReadFocus();
    }

    /// <summary>True when the pointer's events go to the window being drawn (or, outside windows, to no window).</summary>
    private static bool OwnsPointer() => _hotWindow == _window?.Id;

    private static ControlId NextControl() =>
        _window is null ? new ControlId(null, _looseControlCount++) : new ControlId(_window.Id, _window.ControlCount++);

    private static void Emit(DrawList list)
    {
        if (_frame != Time.FrameCount)
        {
            // No control was drawn this frame.
            LastFrame = GuiFrame.Empty;
            return;
        }
        var commands = new List<GuiCommand>(_looseCommands);
        var windows = new List<GuiWindowInfo>();
        foreach (var id in _zOrder)
        {
            if (_windows.Find(w => w.Id == id) is not { } w) continue;
            windows.Add(new GuiWindowInfo(w.Id, w.Rect, w.Title));
            commands.AddRange(w.Commands);
        }
        commands.AddRange(_overlayCommands);
        LastFrame = new GuiFrame(_frame, commands, windows);
        foreach (var c in commands) GuiPainter.Paint(list, c);
    }

    private static void Reset()
    {
        _looseCommands.Clear();
        _windows.Clear();
        _previousWindowRects.Clear();
        _zOrder.Clear();
        _frame = -1;
        _window = null;
        _activeControl = null;
        _draggedWindow = null;
        _hotWindow = null;
        _focused = null;
        _left = null;
        _refused = null;
        LastEntryRefusal = EntryRefusal.None;
        _openPopup = null;
        _overlayCommands.Clear();
        _skin = null;
        _color = _contentColor = _backgroundColor = Color.White;
        LastFrame = GuiFrame.Empty;
    }

    private sealed class GuiDrawSource : IDrawSource
    {
        public int DrawOrder => Gui.DrawOrder;
        public void Draw(DrawList list) => Emit(list);
    }
}
