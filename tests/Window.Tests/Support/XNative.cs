using System.Runtime.InteropServices;

namespace Window.Tests.Support;

/// <summary>The Xlib and X test extension calls the tests use, declared once.</summary>
internal static class XNative
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] public static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] public static extern int XFlush(IntPtr display);
    [DllImport(X11)] public static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] public static extern int XFree(IntPtr data);
    [DllImport(X11)] public static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(X11)] public static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] public static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport(X11)] public static extern int XTranslateCoordinates(IntPtr display, nuint source, nuint destination, int x, int y, out int destX, out int destY, out nuint child);
    [DllImport(X11)] public static extern int XResizeWindow(IntPtr display, nuint window, uint width, uint height);
    [DllImport(X11)] public static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] public static extern int XSendEvent(IntPtr display, nuint window, bool propagate, long mask, ref ClientMessage e);
    [DllImport(X11)] public static extern int XWarpPointer(IntPtr display, nuint source, nuint destination, int sourceX, int sourceY, uint sourceWidth, uint sourceHeight, int x, int y);
    [DllImport(X11)] public static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(X11)] public static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

    // The delay is in milliseconds, counted from the event before.
    [DllImport(Xtst)] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, nuint delay);
    [DllImport(Xtst)] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, nuint delay);

    public const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct ClientMessage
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

    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    // Xlib's own handler ends the process on a protocol error, and a window that the game closes between two
    // requests (a query of its geometry, a click into it) gives BadWindow or BadDrawable. The request then simply
    // fails and the caller asks again.
    private static readonly ErrorHandler Ignore = (_, _) => 0;

    static XNative() => XSetErrorHandler(Ignore);

    /// <summary>
    /// A connection to the X display of DISPLAY, with protocol errors tolerated. A connection can fail for a moment,
    /// as when a game the test started has just ended; it is tried again for a while.
    /// </summary>
    public static IntPtr Open()
    {
        var display = IntPtr.Zero;
        Assert.True(Poll.Until(() => (display = XOpenDisplay(IntPtr.Zero)) != IntPtr.Zero, TimeSpan.FromSeconds(5)), "Could not connect to the X display.");
        return display;
    }
}
