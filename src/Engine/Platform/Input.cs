using System.Numerics;

namespace Engine.Platform;

public enum TouchStage { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchStage Phase);

/// <summary>
/// Pointer, touch and key state for the current frame. Backends (and headless tests) feed it between frames:
/// the wheel and the touches as state, and every move of the pointer, every press and release of a key or button
/// and every typed text as an event, in the order they happened. At the start of each frame the loop takes the waiting
/// events in order into per-frame down/up edges, so that a press and release that came between two frames
/// still give a down and then an up (see <see cref="TakeEvents"/>). Positions are in pixels with the origin at
/// the bottom left.
/// </summary>
public static partial class Input
{
    private const int ButtonCount = 3;
    /// <summary>
    /// Holds just the latest state: a button pressed and released again between two BeginFrame
    /// calls produces neither a down nor an up edge.
    /// </summary>
    private static readonly bool[] FedButtons = new bool[ButtonCount];
    private static readonly bool[] Buttons = new bool[ButtonCount];
    private static readonly bool[] ButtonsDown = new bool[ButtonCount];
    private static readonly bool[] ButtonsUp = new bool[ButtonCount];
    private static readonly HashSet<KeyCode> FedKeys = new();
    private static readonly HashSet<KeyCode> Keys = new();
    private static readonly HashSet<KeyCode> KeysDown = new();
    private static readonly HashSet<KeyCode> KeysUp = new();
    private static readonly List<Touch> FedTouches = new();
    private static readonly List<Touch> Touches = new();
    private static Vector2 _fedPointer;
    /// <summary>
    /// The pointer at the previous BeginFrame. It starts at zero, so the first delta is the full
    /// distance from the origin.
    /// </summary>
    private static Vector2 _lastPointer;

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseScrollDelta { get; private set; }
    private static float _fedScroll;

    /// <summary>
    /// An unknown button number reads as not pressed instead of throwing.
    /// </summary>
    public static bool GetMouseButton(int button) => button is >= 0 and < ButtonCount && Buttons[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < ButtonCount && ButtonsDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < ButtonCount && ButtonsUp[button];

    public static int TouchCount => Touches.Count;
    /// <summary>
    /// Throws unless the index is from 0 to TouchCount - 1.
    /// </summary>
    public static Touch GetTouch(int index) => Touches[index];
    public static bool TouchSupported { get; set; }

    public static bool GetKey(KeyCode key) => Keys.Contains(key);
    public static bool GetKeyDown(KeyCode key) => KeysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => KeysUp.Contains(key);
    /// <summary>
    /// Counts mouse buttons as well as keys, but not touches.
    /// </summary>
    public static bool AnyKey => Keys.Count > 0 || Buttons.Any(b => b);
    public static bool AnyKeyDown => KeysDown.Count > 0 || ButtonsDown.Any(b => b);

    /// <summary>Text typed since the last frame (for input fields).</summary>
    public static string InputString { get; private set; } = "";

    private enum EventKind { Press, Release, Text, Move }

    // A key is its code, a mouse button b is −1 − b.
    private readonly record struct WaitingInput(EventKind Kind, int Control, string? Text = null, Vector2 Position = default);

    private static readonly List<WaitingInput> Waiting = new();
    private static readonly HashSet<int> ChangedThisFrame = new();
    private static readonly System.Text.StringBuilder FrameText = new();

    // ---- feeding (backends and tests) ----

    /// <summary>The pointer's place; a press that follows it happens there.</summary>
    public static void SetPointer(Vector2 position)
    {
        if (position == _fedPointer) return;
        _fedPointer = position;
        Waiting.Add(new WaitingInput(EventKind.Move, 0, Position: position));
    }

    /// <summary>A press or release of a mouse button; one that does not change the button is ignored.</summary>
    public static void SetMouseButton(int button, bool pressed)
    {
        if (button is < 0 or >= ButtonCount || FedButtons[button] == pressed) return;
        FedButtons[button] = pressed;
        Waiting.Add(new WaitingInput(pressed ? EventKind.Press : EventKind.Release, -1 - button));
    }

    /// <summary>A press or release of a key; one that does not change the key is ignored.</summary>
    public static void SetKey(KeyCode key, bool pressed)
    {
        if (!(pressed ? FedKeys.Add(key) : FedKeys.Remove(key))) return;
        Waiting.Add(new WaitingInput(pressed ? EventKind.Press : EventKind.Release, (int)key));
    }

    public static void AddScroll(float delta) => _fedScroll += delta;

    /// <summary>Typed text, in its place among the key events.</summary>
    public static void AddText(string text)
    {
        if (!string.IsNullOrEmpty(text)) Waiting.Add(new WaitingInput(EventKind.Text, 0, text));
    }

    /// <summary>Replaces the fed touches; phases are given by the feeder.</summary>
    public static void SetTouches(IEnumerable<Touch> touches)
    {
        // The list outlives the frame: a touch that is not fed again stays, as stationary, until
        // it is fed as ended or canceled or left out of a new list.
        FedTouches.Clear();
        FedTouches.AddRange(touches);
    }

    /// <summary>Convenience for tests: a left click (down this frame) at a position.</summary>
    public static void PressPointer(Vector2 position) { SetPointer(position); SetMouseButton(0, true); }
    public static void ReleasePointer() => SetMouseButton(0, false);

    internal static void BeginFrame()
    {
        TakeEvents();
        MouseDelta = MousePosition - _lastPointer;
        _lastPointer = MousePosition;
        MouseScrollDelta = _fedScroll;
        _fedScroll = 0;
        Touches.Clear();
        Touches.AddRange(FedTouches);
        // Began and Ended last one frame; a touch that ended is gone from the next frame on.
        for (var i = FedTouches.Count - 1; i >= 0; i--)
        {
            var t = FedTouches[i];
            if (t.Phase is TouchStage.Ended or TouchStage.Canceled) FedTouches.RemoveAt(i);
            else if (t.Phase is TouchStage.Began or TouchStage.Moved) FedTouches[i] = t with { Phase = TouchStage.Stationary, DeltaPosition = Vector2.Zero };
        }
    }

    /// <summary>
    /// Takes the waiting events, in order, into this frame's state, as many as the frame can show without losing
    /// their order; the rest wait for the next frame. A key or button changes at most once a frame (a quick press
    /// and release is a down in one frame and an up in the next); the pointer stays where a button went down or up
    /// for the rest of that frame (a press and a drag away from it are two frames); and typed text shares a frame
    /// with at most one press, the one that typed it before the text, since readers take a frame's text before its keys.
    /// </summary>
    private static void TakeEvents()
    {
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        KeysDown.Clear();
        KeysUp.Clear();
        ChangedThisFrame.Clear();
        FrameText.Clear();
        var presses = 0;
        var buttonChanged = false;
        var taken = 0;
        for (; taken < Waiting.Count; taken++)
        {
            var e = Waiting[taken];
            if (e.Kind == EventKind.Move)
            {
                if (buttonChanged) break;
                MousePosition = e.Position;
                continue;
            }
            if (e.Kind == EventKind.Text)
            {
                if (presses > 1) break;
                FrameText.Append(e.Text);
                continue;
            }
            if (ChangedThisFrame.Contains(e.Control) || (e.Kind == EventKind.Press && FrameText.Length > 0)) break;
            ChangedThisFrame.Add(e.Control);
            var pressed = e.Kind == EventKind.Press;
            if (pressed) presses++;
            if (e.Control < 0)
            {
                buttonChanged = true;
                var button = -1 - e.Control;
                Buttons[button] = pressed;
                (pressed ? ButtonsDown : ButtonsUp)[button] = true;
            }
            else
            {
                var key = (KeyCode)e.Control;
                if (pressed) Keys.Add(key);
                else Keys.Remove(key);
                (pressed ? KeysDown : KeysUp).Add(key);
            }
        }
        Waiting.RemoveRange(0, taken);
        InputString = FrameText.ToString();
    }

    internal static void Reset()
    {
        Array.Clear(FedButtons);
        Array.Clear(Buttons);
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        FedKeys.Clear();
        Keys.Clear();
        KeysDown.Clear();
        KeysUp.Clear();
        FedTouches.Clear();
        Touches.Clear();
        Waiting.Clear();
        lock (UnknownAxesLogged) UnknownAxesLogged.Clear();
        TouchSupported = false;
        _fedPointer = _lastPointer = Vector2.Zero;
        MousePosition = MouseDelta = Vector2.Zero;
        _fedScroll = MouseScrollDelta = 0;
        InputString = "";
    }
}

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    /// <summary>
    /// Unnumbered members count up from the one before, so Alpha9 is 57; inserting a name shifts
    /// those after it.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    Insert = 277, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
}
