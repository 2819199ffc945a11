/*
 * Asks a callback for each pixel's colour and returns the encoded picture from memory, writing
 * nothing to disk.
 */
using StbImageWriteSharp;

namespace DevServer;

/// <summary>Pictures drawn in code, pixel by pixel, as PNG files.</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var rgb = new byte[width * height * 3];
        var i = 0;
        // WritePng expects rows top down with x moving fastest: at width 4, pixel (1, 2) starts at
        // byte (2 * 4 + 1) * 3 = 27.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                rgb[i++] = r;
                rgb[i++] = g;
                rgb[i++] = b;
            }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }
}
