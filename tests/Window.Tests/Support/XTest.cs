using System.Runtime.InteropServices;
using Engine;

namespace Window.Tests.Support;

/// <summary>
/// A user at the X display: finds the game's window, moves the pointer, presses buttons, turns the wheel and
/// types keys through the X test extension, and reads what the window shows.
/// </summary>
internal sealed class XTest : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, nuint delay);

    private delegate int DestroyImage(IntPtr image);

    private readonly IntPtr _display;

    public XTest()
    {
        Display.Require();
        XErrors.Tolerate();
        _display = XOpenDisplay(IntPtr.Zero);
        Assert.True(_display != IntPtr.Zero, "Could not connect to the X display.");
    }

    /// <summary>The top-left corner of the first top-level window of this size, waiting for it to appear.</summary>
    public (int X, int Y) WaitForWindow(int width, int height, TimeSpan limit)
    {
        var found = Poll(() => FindWindow(width, height), limit);
        Assert.True(found is not null, $"No {width}x{height} window appeared within {limit}.");
        return found!.Value;
    }

    private (int X, int Y)? FindWindow(int width, int height)
    {
        if (XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetGeometry(_display, w, out _, out var x, out var y, out var ww, out var hh, out _, out _) != 0 && ww == width && hh == height)
                    return (x, y);
            }
            return null;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Button 1 is the left one; 4 and 5 turn the wheel up and down.</summary>
    public void Button(uint button, bool press)
    {
        XTestFakeButtonEvent(_display, button, press, 0);
        XFlush(_display);
    }

    public void Wheel(bool up)
    {
        Button(up ? 4u : 5u, true);
        Button(up ? 4u : 5u, false);
    }

    /// <summary>Presses or releases the key of an X keysym (0xff52 is the up arrow).</summary>
    public void Key(nuint keysym, bool press)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), press, 0);
        XFlush(_display);
    }

    /// <summary>A click whose press and release are sent together, so that both reach the window between two of its frames.</summary>
    public void ClickNow(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
        Thread.Sleep(50);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
    }

    /// <summary>A key pressed and released at once, as a fast tap or a remote keyboard sends it.</summary>
    public void TapNow(nuint keysym)
    {
        var code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, true, 0);
        XTestFakeKeyEvent(_display, code, false, 0);
        XFlush(_display);
    }

    /// <summary>The colours of a screen area (origin top left), row by row.</summary>
    public Color32[,] Capture(int x, int y, int width, int height)
    {
        // An area reaching past the screen cannot be read; a window being turned or moved can stand there for a
        // moment, so the read is tried again for a while.
        var image = IntPtr.Zero;
        for (var attempt = 0; attempt < 20 && image == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(100);
            XSync(_display, 0);
            image = XGetImage(_display, XDefaultRootWindow(_display), x, y, (uint)width, (uint)height, nuint.MaxValue, 2);
        }
        Assert.True(image != IntPtr.Zero, $"The screen could not be read at ({x}, {y}) {width} x {height}.");
        try
        {
            var data = Marshal.ReadIntPtr(image, 16);
            var bytesPerLine = Marshal.ReadInt32(image, 44);
            var bitsPerPixel = Marshal.ReadInt32(image, 48);
            Assert.Equal(32, bitsPerPixel);
            var pixels = new Color32[height, width];
            var line = new int[width];
            for (var row = 0; row < height; row++)
            {
                Marshal.Copy(data + row * bytesPerLine, line, 0, width);
                for (var col = 0; col < width; col++)
                {
                    var v = (uint)line[col];
                    pixels[row, col] = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                }
            }
            return pixels;
        }
        finally
        {
            Marshal.GetDelegateForFunctionPointer<DestroyImage>(Marshal.ReadIntPtr(image, 96))(image);
        }
    }

    /// <summary>Asks until the answer is not null or the time is up; the game runs on its own clock meanwhile.</summary>
    public static T? Poll<T>(Func<T?> ask, TimeSpan limit) where T : struct
    {
        var end = DateTime.UtcNow + limit;
        while (true)
        {
            if (ask() is { } answer) return answer;
            if (DateTime.UtcNow > end) return null;
            Thread.Sleep(20);
        }
    }

    public void Dispose() => XCloseDisplay(_display);
}
