using Engine.Platform;
using Raylib_cs;
using StbImageWriteSharp;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>Saves what has been drawn so far this frame (before the buffers swap) as a PNG.</summary>
internal static class ScreenCapture
{
    public static unsafe void SavePng(string path)
    {
        int width = GetRenderWidth(), height = GetRenderHeight();
        var rgba = new byte[width * height * 4];
        var pixels = Rlgl.ReadScreenPixels(width, height);
        try { new ReadOnlySpan<byte>(pixels, rgba.Length).CopyTo(rgba); }
        finally { MemFree(pixels); }

        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        AtomicFile.WriteAllBytes(path, png.GetBuffer().AsSpan(0, (int)png.Length));
    }
}
