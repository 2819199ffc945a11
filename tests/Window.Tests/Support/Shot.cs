/*
 * Decodes an image file into memory once, so that pixels can be looked up and colours counted
 * after the file is gone.
 */
using Engine.Rendering;
using StbImageSharp;

namespace Window.Tests.Support;

/// <summary>A decoded screenshot, read with engine coordinates (origin bottom left).</summary>
internal sealed class Shot
{
    private readonly ImageResult _image;

    /// <summary>
    /// Asking for RGBA gives four bytes a pixel whatever the file holds; the index steps below rely
    /// on it.
    /// </summary>
    public Shot(string path) => _image = ImageResult.FromMemory(System.IO.File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public int Width => _image.Width;
    public int Height => _image.Height;

    public Color32 At(int x, int y)
    {
        // Rows are stored top first, so y is flipped: in a 4 x 3 image, (1, 0) gives ((3 - 1 - 0)
        // * 4 + 1) * 4 = 36.
        var i = ((Height - 1 - y) * Width + x) * 4;
        var d = _image.Data;
        return new Color32(d[i], d[i + 1], d[i + 2], d[i + 3]);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        var d = _image.Data;
        // Alpha is left out of the key, so pixels that differ only in alpha count as one colour.
        for (var i = 0; i < d.Length; i += 4) seen.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
        return seen.Count;
    }
}
