using System.Numerics;
using System.Text;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Input;

using Input = Engine.Platform.Input;

/// <summary>
/// Feeds what the window received since the last frame to the engine's input, flipping positions to a bottom-left
/// origin: every key, character, button and pointer event in order where the window's events are heard, else
/// raylib's polled state.
/// </summary>
internal sealed class InputFeeder
{
    private static readonly Dictionary<int, KeyCode> Codes = KeyMap.Keys.ToDictionary(k => (int)k.Key, k => k.Code);
    private readonly TouchTracker _touches = new();
    private readonly List<(int, Vector2)> _points = new();
    private readonly HashSet<KeyCode> _downCodes = new();
    private readonly HashSet<int> _downKeys = new();
    private readonly List<WindowEvents.Event> _events = new();
    private Vector2? _windowPointer;

    public void Feed()
    {
        var height = GetScreenHeight();
        if (WindowEvents.Listening) FeedEvents(height);
        else FeedPolledState(height);
        var wheel = GetMouseWheelMove();
        if (wheel != 0) Input.AddScroll(wheel);

        _points.Clear();
        var count = GetTouchPointCount();
        for (var i = 0; i < count; i++) _points.Add((GetTouchPointId(i), FromWindow(GetTouchPosition(i), height)));
        Input.SetTouches(_touches.Update(_points));
    }

    private void FeedEvents(int height)
    {
        // Where the pointer stands in the window before its first move, and again in a window whose height changed.
        _windowPointer ??= GetMousePosition();
        Input.SetPointer(FromWindow(_windowPointer.Value, height));
        foreach (var e in WindowEvents.Take(_events))
        {
            switch (e.Kind)
            {
                case WindowEvents.Kind.Move:
                    _windowPointer = e.Position;
                    Input.SetPointer(FromWindow(e.Position, height));
                    break;
                case WindowEvents.Kind.Button:
                    Input.SetMouseButton(e.Code, e.Pressed);
                    break;
                case WindowEvents.Kind.Char:
                    if (Rune.IsValid(e.Code)) Input.AddText(new Rune(e.Code).ToString());
                    break;
                default:
                    if (!Codes.TryGetValue(e.Code, out var code)) break;
                    if (e.Pressed) _downKeys.Add(e.Code);
                    else _downKeys.Remove(e.Code);
                    // Two keys share one code (Enter and the keypad's Enter): the code is down while either is.
                    Input.SetKey(code, KeyMap.Keys.Any(k => k.Code == code && _downKeys.Contains((int)k.Key)));
                    break;
            }
        }
    }

    private void FeedPolledState(int height)
    {
        Input.SetPointer(FromWindow(GetMousePosition(), height));
        Input.SetMouseButton(0, IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, IsMouseButtonDown(MouseButton.Middle));
        _downCodes.Clear();
        foreach (var (key, code) in KeyMap.Keys)
            if (IsKeyDown(key)) _downCodes.Add(code);
        foreach (var (_, code) in KeyMap.Keys) Input.SetKey(code, _downCodes.Contains(code));
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (Rune.TryCreate(c, out var rune)) Input.AddText(rune.ToString());
    }

    /// <summary>Window coordinates (origin top left, y down) to the engine's (origin bottom left, y up).</summary>
    public static Vector2 FromWindow(Vector2 p, int windowHeight) => new(p.X, windowHeight - p.Y);
}
