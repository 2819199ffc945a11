/*
 * Keeps input state twice: a fed copy that the Set and Add methods change at any time, and a frame
 * copy that the Get methods and properties read. BeginFrame compares the two to find what went
 * down or up, then copies the fed state over, so fed input becomes visible only at the next
 * BeginFrame and stays unchanged until the one after. Reset clears both copies.
 */
using System.Numerics;

namespace Engine;

public enum TouchStage { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchStage Phase);

/// <summary>
/// Pointer, touch and key state for the current frame. Backends (and headless tests) feed raw state between
/// frames with the Set methods; the loop turns it into per-frame down/up edges at the start of each frame.
/// Positions are in pixels with the origin at the bottom left.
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
    private static string _fedText = "";

    // ---- feeding (backends and tests) ----

    public static void SetPointer(Vector2 position) => _fedPointer = position;
    public static void SetMouseButton(int button, bool pressed) { if (button is >= 0 and < ButtonCount) FedButtons[button] = pressed; }
    public static void SetKey(KeyCode key, bool pressed) { if (pressed) FedKeys.Add(key); else FedKeys.Remove(key); }
    /// <summary>
    /// Adds up until the next frame: feeding 1 and then 2 reads as 3.
    /// </summary>
    public static void AddScroll(float delta) => _fedScroll += delta;
    public static void AddText(string text) => _fedText += text;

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
        for (var i = 0; i < ButtonCount; i++)
        {
            // Both edges need the previous frame's state, so Buttons is overwritten last. Fed true
            // over false gives down; true over true gives neither.
            ButtonsDown[i] = FedButtons[i] && !Buttons[i];
            ButtonsUp[i] = !FedButtons[i] && Buttons[i];
            Buttons[i] = FedButtons[i];
        }
        KeysDown.Clear();
        KeysUp.Clear();
        // Key edges are also taken before Keys is replaced by the fed set.
        foreach (var k in FedKeys) if (!Keys.Contains(k)) KeysDown.Add(k);
        foreach (var k in Keys) if (!FedKeys.Contains(k)) KeysUp.Add(k);
        Keys.Clear();
        Keys.UnionWith(FedKeys);
        MouseDelta = _fedPointer - _lastPointer;
        _lastPointer = _fedPointer;
        MousePosition = _fedPointer;
        MouseScrollDelta = _fedScroll;
        // Scroll and text are amounts per frame, so they are used up here, while pointer, buttons
        // and keys persist.
        _fedScroll = 0;
        InputString = _fedText;
        _fedText = "";
        // Copied before the phases below advance, so this frame still sees Began and the next sees
        // Stationary.
        Touches.Clear();
        Touches.AddRange(FedTouches);
        // Began and Ended last one frame; a touch that ended is gone from the next frame on.
        for (var i = FedTouches.Count - 1; i >= 0; i--)
        {
            // Runs backwards so that RemoveAt does not shift touches still to be visited.
            var t = FedTouches[i];
            if (t.Phase is TouchStage.Ended or TouchStage.Canceled) FedTouches.RemoveAt(i);
            else if (t.Phase is TouchStage.Began or TouchStage.Moved) FedTouches[i] = t with { Phase = TouchStage.Stationary, DeltaPosition = Vector2.Zero };
        }
    }

    /// <summary>
    /// Held buttons and keys are dropped without an up edge. TouchSupported keeps its value.
    /// </summary>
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
        _fedPointer = _lastPointer = Vector2.Zero;
        MousePosition = MouseDelta = Vector2.Zero;
        _fedScroll = MouseScrollDelta = 0;
        _fedText = InputString = "";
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
