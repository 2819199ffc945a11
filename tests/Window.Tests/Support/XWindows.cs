using System.Runtime.InteropServices;

namespace Window.Tests.Support;

/// <summary>Finds top-level windows on the X display, clicks into them and asks them to close, as a user would.</summary>
internal static class XWindows
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XTranslateCoordinates(IntPtr display, nuint source, nuint destination, int x, int y, out int destX, out int destY, out nuint child);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, nuint window, bool propagate, long mask, ref ClientMessage e);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct ClientMessage
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public long Data0, Data1, Data2, Data3, Data4;
    }

    private static T With<T>(Func<IntPtr, T> use)
    {
        XErrors.Tolerate();
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "Could not connect to the X display.");
        try { return use(display); }
        finally { XCloseDisplay(display); }
    }

    /// <summary>The top-level window with that title, or 0 when there is none (yet).</summary>
    public static nuint Find(string title) => With(display =>
    {
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, window, out var name) == 0 || name == IntPtr.Zero) continue;
                var found = Marshal.PtrToStringUTF8(name) == title;
                XFree(name);
                if (found) return window;
            }
            return (nuint)0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    });

    /// <summary>Presses and releases the left button at a point of the window (origin top left); the release comes 80 ms later.</summary>
    public static void Click(nuint window, int x, int y) => With(display =>
    {
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), x, y, out var rootX, out var rootY, out _);
        XTestFakeMotionEvent(display, -1, rootX, rootY, 0);
        XTestFakeButtonEvent(display, 1, true, 30);
        XTestFakeButtonEvent(display, 1, false, 80);
        return XSync(display, false);
    });

    /// <summary>
    /// Clicks a point of the game's window (origin top left) until <paramref name="done"/> holds: a click that came
    /// while the window was still being placed is lost. False when it never held.
    /// </summary>
    public static bool ClickUntil(int x, int y, Func<bool> done, TimeSpan patience)
    {
        var end = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < end)
        {
            var window = Find(GameSession.WindowTitle);
            if (window != 0) Click(window, x, y);
            if (XTest.Poll(() => done() ? true : (bool?)null, TimeSpan.FromSeconds(1)) is not null) return true;
        }
        return false;
    }

    /// <summary>Asks the window to close, as its close button would.</summary>
    public static void Close(nuint window) => With(display =>
    {
        const int ClientMessageType = 33;
        var message = new ClientMessage
        {
            Type = ClientMessageType,
            Window = window,
            MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
            Format = 32,
            Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
        };
        XSendEvent(display, window, false, 0, ref message);
        return XSync(display, false);
    });
}
