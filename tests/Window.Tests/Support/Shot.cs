using Engine;
using StbImageSharp;

namespace Window.Tests.Support;

/// <summary>A decoded screenshot, read with engine coordinates (origin bottom left).</summary>
internal sealed class Shot
{
    private readonly ImageResult _image;

    public Shot(string path) => _image = ImageResult.FromMemory(System.IO.File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public int Width => _image.Width;
    public int Height => _image.Height;

    public Color32 At(int x, int y)
    {
        var i = ((Height - 1 - y) * Width + x) * 4;
        var d = _image.Data;
        return new Color32(d[i], d[i + 1], d[i + 2], d[i + 3]);
    }

    /// <summary>Whether a pixel is within <paramref name="tolerance"/> of a colour on each channel.</summary>
    public static bool Near(Color32 c, int r, int g, int b, int tolerance = 16) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>How many pixels of two captures of one size differ.</summary>
    public static int Differences(Color32[,] a, Color32[,] b)
    {
        var n = 0;
        for (var r = 0; r < a.GetLength(0); r++)
            for (var c = 0; c < a.GetLength(1); c++)
                if (a[r, c] != b[r, c]) n++;
        return n;
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        var d = _image.Data;
        for (var i = 0; i < d.Length; i += 4) seen.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
        return seen.Count;
    }
}
