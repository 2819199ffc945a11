using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Input;

/// <summary>
/// Every key, character, mouse-button and pointer-move event of the window, in the order the window system sent them. Raylib
/// keeps keys and buttons only as a state per frame (a press released before the next frame never shows) and
/// queues pressed keys apart from typed characters, so this listens where raylib does: its window library's
/// callbacks, which it keeps inside its own library. Each event is passed on to raylib's own callback as well.
/// </summary>
internal static unsafe class WindowEvents
{
    public enum Kind { Key, Char, Button, Move }

    /// <summary>
    /// A key (the window library's key number) or a mouse button pressed or released, a typed character, or the
    /// pointer moved to a place of the window (origin top left).
    /// </summary>
    public readonly record struct Event(Kind Kind, int Code, bool Pressed, Vector2 Position = default);

    private const int Release = 0, Press = 1;

    private static readonly List<Event> Queue = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> _raylibChar;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _raylibMove;

    /// <summary>Whether the callbacks are in place on the open window.</summary>
    public static bool Listening { get; private set; }

    /// <summary>Puts the callbacks in place on the window just opened; false when raylib's library does not show where.</summary>
    public static bool Listen()
    {
        Listening = false;
        Queue.Clear();
        var window = (IntPtr)GetWindowHandle();
        if (window == IntPtr.Zero || !NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, nameof(GetWindowHandle), out var exported))
            return false;
        var found = LocalSymbols.Find(exported, nameof(GetWindowHandle), "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback");
        if (found is null) return false;
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)found[0];
        var setChar = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, uint, void>, delegate* unmanaged[Cdecl]<IntPtr, uint, void>>)found[1];
        var setButton = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)found[2];
        _raylibKey = setKey(window, &OnKey);
        _raylibChar = setChar(window, &OnChar);
        var setMove = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>>)found[3];
        _raylibButton = setButton(window, &OnButton);
        _raylibMove = setMove(window, &OnMove);
        Listening = true;
        return true;
    }

    /// <summary>The events since the last call, oldest first; the list is reused.</summary>
    public static List<Event> Take(List<Event> into)
    {
        into.Clear();
        into.AddRange(Queue);
        Queue.Clear();
        return into;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (action is Press or Release) Queue.Add(new Event(Kind.Key, key, action == Press));
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        Queue.Add(new Event(Kind.Char, (int)codepoint, true));
        if (_raylibChar != null) _raylibChar(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action is Press or Release) Queue.Add(new Event(Kind.Button, button, action == Press));
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMove(IntPtr window, double x, double y)
    {
        Queue.Add(new Event(Kind.Move, 0, false, new Vector2((float)x, (float)y)));
        if (_raylibMove != null) _raylibMove(window, x, y);
    }
}
