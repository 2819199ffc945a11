using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads what raylib polled for this frame and feeds it to the engine's input, flipping positions to a bottom-left origin.</summary>
internal sealed class InputFeeder
{
    private readonly TouchTracker _touches = new();
    private readonly List<(int, Vector2)> _points = new();
    private readonly HashSet<KeyCode> _downCodes = new();

    public void Feed()
    {
        var height = GetScreenHeight();
        Input.SetPointer(FromWindow(GetMousePosition(), height));
        Input.SetMouseButton(0, IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, IsMouseButtonDown(MouseButton.Middle));
        var wheel = GetMouseWheelMove();
        if (wheel != 0) Input.AddScroll(wheel);

        // Two keys share one code (Enter and the keypad's Enter): the code is down while either is.
        _downCodes.Clear();
        foreach (var (key, code) in KeyMap.Keys)
            if (IsKeyDown(key)) _downCodes.Add(code);
        foreach (var (_, code) in KeyMap.Keys) Input.SetKey(code, _downCodes.Contains(code));
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (Rune.TryCreate(c, out var rune)) Input.AddText(rune.ToString());

        _points.Clear();
        var count = GetTouchPointCount();
        for (var i = 0; i < count; i++) _points.Add((GetTouchPointId(i), FromWindow(GetTouchPosition(i), height)));
        Input.SetTouches(_touches.Update(_points));
    }

    /// <summary>Window coordinates (origin top left, y down) to the engine's (origin bottom left, y up).</summary>
    public static Vector2 FromWindow(Vector2 p, int windowHeight) => new(p.X, windowHeight - p.Y);
}
