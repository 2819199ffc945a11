using System.Runtime.InteropServices;
using Engine.Rendering;
using static Window.Tests.Support.XNative;

namespace Window.Tests.Support;

/// <summary>
/// A user at the X display: finds top-level windows by title or by size, moves the pointer, presses buttons, turns
/// the wheel and types keys through the X test extension, reads what the screen shows, and resizes or closes a window
/// as a window manager would. Positions are on the screen, origin top left.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private readonly IntPtr _display;

    public XDisplay()
    {
        Display.Require();
        _display = Open();
    }

    private nuint Root => XDefaultRootWindow(_display);

    // ---- windows ----

    /// <summary>The top-level window with that title, or 0 when there is none (yet).</summary>
    public nuint Find(string title) => TopLevel(window =>
    {
        if (XFetchName(_display, window, out var name) == 0 || name == IntPtr.Zero) return false;
        var found = Marshal.PtrToStringUTF8(name) == title;
        XFree(name);
        return found;
    });

    /// <summary>The top-left corner of the first top-level window of this size, or none.</summary>
    public (int X, int Y)? FindBySize(int width, int height)
    {
        (int X, int Y)? corner = null;
        TopLevel(window =>
        {
            if (XGetGeometry(_display, window, out _, out var x, out var y, out var w, out var h, out _, out _) == 0 || w != width || h != height) return false;
            corner = (x, y);
            return true;
        });
        return corner;
    }

    private nuint TopLevel(Func<nuint, bool> match)
    {
        if (XQueryTree(_display, Root, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (match(window)) return window;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    /// <summary>Where a point of the window (origin top left) is on the screen.</summary>
    public (int X, int Y) OnScreen(nuint window, int x, int y)
    {
        XTranslateCoordinates(_display, window, Root, x, y, out var screenX, out var screenY, out _);
        return (screenX, screenY);
    }

    /// <summary>Gives the window a new size, as a user dragging its border would.</summary>
    public void Resize(nuint window, int width, int height)
    {
        XResizeWindow(_display, window, (uint)width, (uint)height);
        XSync(_display, false);
    }

    /// <summary>Asks the window to close, as its close button would.</summary>
    public void Close(nuint window)
    {
        const int ClientMessageType = 33;
        var message = new ClientMessage
        {
            Type = ClientMessageType,
            Window = window,
            MessageType = XInternAtom(_display, "WM_PROTOCOLS", false),
            Format = 32,
            Data0 = (long)XInternAtom(_display, "WM_DELETE_WINDOW", false),
        };
        XSendEvent(_display, window, false, 0, ref message);
        XSync(_display, false);
    }

    // ---- pointer and keys ----

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Puts the pointer at a place of the screen without a motion of the test extension, as a mouse jump does.</summary>
    public void WarpTo(int x, int y)
    {
        XWarpPointer(_display, 0, Root, 0, 0, 0, 0, x, y);
        XSync(_display, false);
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

    /// <summary>A click at a place of the screen: the press comes 30 ms after the pointer got there, the release 80 ms after the press.</summary>
    public void Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XTestFakeButtonEvent(_display, 1, true, 30);
        XTestFakeButtonEvent(_display, 1, false, 80);
        XSync(_display, false);
    }

    /// <summary>A click whose press and release are sent together, so that both reach the window between two of its frames.</summary>
    public void ClickNow(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, false);
        Thread.Sleep(50);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases the key of an X keysym (0xff52 is the up arrow).</summary>
    public void Key(nuint keysym, bool press)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), press, 0);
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

    // ---- the screen ----

    private delegate int DestroyImage(IntPtr image);

    /// <summary>The colours of a screen area, row by row.</summary>
    public Color32[,] Capture(int x, int y, int width, int height)
    {
        // An area reaching past the screen cannot be read; a window being turned or moved can stand there for a
        // moment, so the read is tried again for a while.
        var image = IntPtr.Zero;
        for (var attempt = 0; attempt < 20 && image == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(100);
            XSync(_display, false);
            image = XGetImage(_display, Root, x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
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

    public void Dispose() => XCloseDisplay(_display);
}
