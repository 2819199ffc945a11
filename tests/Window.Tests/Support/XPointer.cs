/*
 * Moves the pointer over a display connection that is opened and closed within each call, so
 * nothing is kept between moves.
 */
using System.Runtime.InteropServices;

namespace Window.Tests.Support;

/// <summary>Moves the X pointer, as a user's mouse would.</summary>
internal static class XPointer
{
    private const string X11 = "libX11.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XWarpPointer(IntPtr display, nuint source, nuint destination, int sourceX, int sourceY, uint sourceWidth, uint sourceHeight, int x, int y);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Puts the pointer at a position on the screen (origin top left).</summary>
    public static void MoveTo(int x, int y)
    {
        XErrors.Tolerate();
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "Could not connect to the X display.");
        try
        {
            // With no source window the move is unconditional, and the root window as destination
            // makes x and y screen positions instead of offsets from the current pointer.
            XWarpPointer(display, 0, XDefaultRootWindow(display), 0, 0, 0, 0, x, y);
            // Waits until the server has handled the move, so it has taken effect before the
            // connection closes.
            XSync(display, 0);
        }
        finally { XCloseDisplay(display); }
    }
}
