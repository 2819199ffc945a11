using System.Runtime.InteropServices;

namespace Window.Tests.Support;

/// <summary>
/// Keeps an X protocol error from ending the test process: Xlib's own handler exits on one, and a window that the
/// game closes between two requests (a query of its geometry, a click into it) gives BadWindow or BadDrawable. The
/// request then simply fails and the caller asks again.
/// </summary>
internal static class XErrors
{
    private delegate int Handler(IntPtr display, IntPtr error);

    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(Handler handler);

    private static readonly Handler Ignore = (_, _) => 0;

    static XErrors() => XSetErrorHandler(Ignore);

    /// <summary>Installs the handler (once, before the first display is opened).</summary>
    public static void Tolerate() { }
}
