using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>PNG and JPEG decoding into textures and PNG encoding of their pixels.</summary>
public partial class Texture
{
    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, resizing it to the image. Returns false and leaves the
    /// texture as it was when the bytes are not a readable image.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        var image = Decode(data);
        if (image is null) return false;
        Reinitialize(image.Width, image.Height, image.Data);
        return true;
    }

    /// <summary>A new texture from PNG or JPEG bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a readable image.</exception>
    public static Texture FromImage(byte[] data, string name = "Texture")
    {
        var image = Decode(data) ?? throw new InvalidDataException($"Texture '{name}': the data is not a readable PNG or JPEG image.");
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>The pixels as a PNG file (RGBA, row 0 at the top).</summary>
    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static ImageResult? Decode(byte[]? data)
    {
        if (data is null || data.Length == 0) return null;
        try
        {
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return image.Width > 0 && image.Height > 0 && image.Data.Length == image.Width * image.Height * 4 ? image : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged or unknown data by throwing; the caller only needs to know it failed.
            return null;
        }
    }
}
