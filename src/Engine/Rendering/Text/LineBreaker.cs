using System.Text;

namespace Engine.Rendering.Text;

/// <summary>A line of a paragraph: characters [Start, End) of the text, and its width without trailing spaces, in pixels.</summary>
internal readonly record struct BrokenLine(int Start, int End, float Width);

/// <summary>
/// Greedy line breaking: a line may break after a space and before or after any Chinese, Japanese or Korean
/// character; a word wider than the line is broken between characters. Spaces that overflow hang at the line end.
/// </summary>
internal static class LineBreaker
{
    public static void Break(string text, Font font, int pixelSize, float wrapWidth, List<BrokenLine> lines, IReadOnlyList<int>? sizes = null)
    {
        lines.Clear();
        var lineStart = 0;
        var breakAt = -1;
        float x = 0, xAtBreak = 0;
        var i = 0;
        while (true)
        {
            if (i >= text.Length || text[i] == '\n')
            {
                lines.Add(Line(text, font, pixelSize, sizes, lineStart, i));
                if (i >= text.Length) return;
                i++;
                lineStart = i;
                breakAt = -1;
                x = 0;
                continue;
            }
            var cp = CodepointAt(text, i, out var length);
            var advance = Advance(font, cp, SizeAt(sizes, i, pixelSize));
            if (x + advance > wrapWidth && i > lineStart && !IsSpace(cp))
            {
                if (breakAt > lineStart)
                {
                    lines.Add(Line(text, font, pixelSize, sizes, lineStart, breakAt));
                    lineStart = breakAt;
                    x -= xAtBreak;
                    breakAt = -1;
                }
                if (x + advance > wrapWidth && i > lineStart)
                {
                    lines.Add(Line(text, font, pixelSize, sizes, lineStart, i));
                    lineStart = i;
                    x = 0;
                }
            }
            x += advance;
            i += length;
            if (IsSpace(cp) || IsCjk(cp) || (i < text.Length && IsCjk(CodepointAt(text, i, out _))))
            {
                breakAt = i;
                xAtBreak = x;
            }
        }
    }

    /// <summary>The pixel size of the character at <paramref name="index"/>: its own when it has one, else the text's.</summary>
    public static int SizeAt(IReadOnlyList<int>? sizes, int index, int pixelSize) =>
        sizes is not null && index < sizes.Count && sizes[index] > 0 ? sizes[index] : pixelSize;

    private static BrokenLine Line(string text, Font font, int pixelSize, IReadOnlyList<int>? sizes, int start, int end)
    {
        var trimmed = end;
        while (trimmed > start && IsSpace(text[trimmed - 1])) trimmed--;
        float width = 0;
        for (var i = start; i < trimmed;)
        {
            width += Advance(font, CodepointAt(text, i, out var n), SizeAt(sizes, i, pixelSize));
            i += n;
        }
        return new BrokenLine(start, end, width);
    }

    public static int CodepointAt(string text, int index, out int length)
    {
        if (Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out length) == System.Buffers.OperationStatus.Done) return rune.Value;
        length = 1;
        return 0xFFFD;
    }

    public static float Advance(Font font, int cp, int pixelSize) => cp switch
    {
        '\t' => 4 * font.GetAdvance(' ', pixelSize),
        < 0x20 => 0,
        _ => font.GetAdvance(cp, pixelSize),
    };

    /// <summary>True for characters that draw nothing and take no space (line breaks, carriage returns and other controls).</summary>
    public static bool IsControl(int cp) => cp < 0x20 && cp != '\t';

    private static bool IsSpace(int cp) => cp <= 0xFFFF && char.IsWhiteSpace((char)cp);

    /// <summary>Ideographs, kana, hangul and their punctuation and full-width forms.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF
            or >= 0xAC00 and <= 0xD7AF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;
}
