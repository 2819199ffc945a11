using Engine.Rendering;

namespace Window.Tests.Support;

/// <summary>What a test asks of the colours it reads: one near another, how many match, how many changed.</summary>
internal static class Colours
{
    /// <summary>Whether a pixel is within <paramref name="tolerance"/> of a colour on each channel.</summary>
    public static bool Near(Color32 c, int r, int g, int b, int tolerance = 16) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>The gold of the first screen's buttons.</summary>
    public static bool IsGold(Color32 c) => Near(c, 219, 168, 71, 14);

    public static int Count(Color32[,] pixels, Func<Color32, bool> match)
    {
        var n = 0;
        foreach (var c in pixels)
            if (match(c)) n++;
        return n;
    }

    /// <summary>How many pixels of two captures of one size differ.</summary>
    public static int Differences(Color32[,] a, Color32[,] b)
    {
        var n = 0;
        for (var r = 0; r < a.GetLength(0); r++)
            for (var c = 0; c < a.GetLength(1); c++)
                if (a[r, c] != b[r, c]) n++;
        return n;
    }
}
