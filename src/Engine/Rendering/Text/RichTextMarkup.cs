namespace Engine.Rendering.Text;

/// <summary>The look of one character under rich-text markup: a colour (null: the text's own), a size (0: the text's own), bold, italic.</summary>
internal readonly record struct CharacterStyle(Color? Color, int Size, bool Bold, bool Italic);

/// <summary>
/// The rich-text markup of labels: &lt;color=...&gt;…&lt;/color&gt;, &lt;size=...&gt;…&lt;/size&gt;, &lt;b&gt;…&lt;/b&gt; and
/// &lt;i&gt;…&lt;/i&gt;. Every well-formed tag is taken out of the text (an unreadable colour or size keeps the
/// enclosing one), and each remaining character gets the style of the tags open around it.
/// </summary>
internal static class RichTextMarkup
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.647f, 0), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["lime"] = new(0, 1, 0),
        ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f), ["silver"] = new(0.75f, 0.75f, 0.75f),
    };

    /// <summary>The text without its tags, each kept character's index in the original, and its style.</summary>
    public static string Strip(string text, List<int> sourceIndex, List<CharacterStyle> styles)
    {
        sourceIndex.Clear();
        styles.Clear();
        var plain = new System.Text.StringBuilder(text.Length);
        var colors = new Stack<Color?>();
        var sizes = new Stack<int>();
        int bold = 0, italic = 0;
        for (var i = 0; i < text.Length;)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var name, out var value))
            {
                switch (name)
                {
                    case "color": colors.Push(Named.TryGetValue(value, out var c) || Color.TryParseHtml(value, out c) ? c : Current(colors)); break;
                    case "/color": colors.TryPop(out _); break;
                    case "size": sizes.Push(int.TryParse(value, out var s) && s > 0 ? s : Current(sizes)); break;
                    case "/size": sizes.TryPop(out _); break;
                    case "b": bold++; break;
                    case "/b": bold = Math.Max(0, bold - 1); break;
                    case "i": italic++; break;
                    case "/i": italic = Math.Max(0, italic - 1); break;
                }
                i = end;
                continue;
            }
            plain.Append(text[i]);
            sourceIndex.Add(i);
            styles.Add(new CharacterStyle(Current(colors), Current(sizes), bold > 0, italic > 0));
            i++;
        }
        return plain.ToString();
    }

    private static T? Current<T>(Stack<T?> stack) => stack.TryPeek(out var v) ? v : default;

    // "<b>", "</b>", "<i>", "</i>", "</color>", "</size>", "<color=...>" and "<size=...>" (a value of at least one character).
    private static bool TryTag(string text, int start, out int end, out string name, out string value)
    {
        end = 0;
        value = "";
        name = "";
        foreach (var fixedTag in FixedTags)
            if (string.CompareOrdinal(text, start, fixedTag, 0, fixedTag.Length) == 0)
            {
                end = start + fixedTag.Length;
                name = fixedTag[1..^1];
                return true;
            }
        foreach (var open in OpenTags)
        {
            if (string.CompareOrdinal(text, start, open, 0, open.Length) != 0) continue;
            // The value runs to the first ">" after at least one character.
            var valueEnd = text.IndexOf('>', start + open.Length + 1);
            if (valueEnd < 0) return false;
            name = open[1..^1];
            value = text.Substring(start + open.Length, valueEnd - start - open.Length);
            end = valueEnd + 1;
            return true;
        }
        return false;
    }

    private static readonly string[] FixedTags = ["<b>", "</b>", "<i>", "</i>", "</color>", "</size>"];
    private static readonly string[] OpenTags = ["<color=", "<size="];
}
