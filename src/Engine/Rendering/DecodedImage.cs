using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>The picture formats that the decoder is asked to read, known by their first bytes.</summary>
public enum PictureFormat { Png, Jpeg, Gif, Bmp }

/// <summary>
/// An image in memory as RGBA pixels, row 0 at the top: decoded from PNG or JPEG bytes, scaled down, encoded
/// as PNG.
/// </summary>
public sealed class DecodedImage
{
    /// <summary>Images with more pixels than this are refused before they are decoded.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public DecodedImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The picture format that the bytes begin with; null for any other.</summary>
    public static PictureFormat? FormatOf(ReadOnlySpan<byte> data) =>
        data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) ? PictureFormat.Png
        : data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? PictureFormat.Jpeg
        : data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8) ? PictureFormat.Gif
        : data.StartsWith("BM"u8) ? PictureFormat.Bmp
        : null;

    /// <summary>The width and height that the picture's header gives, read without decoding it; null when there is no readable header.</summary>
    public static (int Width, int Height)? ReadSize(byte[] data)
    {
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            return ImageInfo.FromStream(stream) is { Width: > 0, Height: > 0 } header ? (header.Width, header.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The image in PNG or JPEG bytes (GIF and BMP too); null with the reason when they are not a readable image or too large.</summary>
    public static DecodedImage? Decode(byte[] data, out string? error)
    {
        error = null;
        if (ReadSize(data) is not var (width, height))
        {
            error = "not a PNG or JPEG image";
            return null;
        }
        if ((long)width * height > MaxPixels)
        {
            error = $"{width}×{height} pixels is over the limit of {MaxPixels} pixels";
            return null;
        }
        try
        {
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged data by throwing.
            error = "not a readable image: " + e.Message;
            return null;
        }
    }

    /// <summary>This image when its longer side is at most <paramref name="maxSide"/>, else a copy scaled down to that, by area averaging.</summary>
    public DecodedImage ScaledToFit(int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        var longer = Math.Max(Width, Height);
        if (longer <= maxSide) return this;
        var scale = (double)maxSide / longer;
        var width = Math.Max(1, (int)Math.Round(Width * scale));
        var height = Math.Max(1, (int)Math.Round(Height * scale));
        var result = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            int y0 = (int)((long)y * Height / height), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * Height / height));
            for (var x = 0; x < width; x++)
            {
                int x0 = (int)((long)x * Width / width), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * Width / width));
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = (sy * Width + x0) * 4;
                    for (var sx = x0; sx < x1; sx++, row += 4)
                    {
                        r += Rgba[row];
                        g += Rgba[row + 1];
                        b += Rgba[row + 2];
                        a += Rgba[row + 3];
                    }
                }
                long count = (long)(y1 - y0) * (x1 - x0), half = count / 2;
                var o = (y * width + x) * 4;
                result[o] = (byte)((r + half) / count);
                result[o + 1] = (byte)((g + half) / count);
                result[o + 2] = (byte)((b + half) / count);
                result[o + 3] = (byte)((a + half) / count);
            }
        }
        return new DecodedImage(width, height, result);
    }

    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
