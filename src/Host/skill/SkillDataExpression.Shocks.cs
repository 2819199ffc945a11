using System.Globalization;
using System.Text;
using System.Text.Json;
using Lua.Binding;

namespace Host.Skill;

public partial class SkillDataExpression
{
    /// <summary>
    /// Fills <see cref="shock"/> from a client row file's text: the numbers of its top-level "shock" key, five to an
    /// entry (numbers left over are dropped). A text without the key, or with fewer than four pieces in it, gives
    /// an empty list; a piece that is not a whole number is a format error.
    /// </summary>
    [LuaHidden]
    public void ParseShocks(string json)
    {
        shock = new List<int[]>();
        var value = TopLevelValue(json, "shock");
        if (value is null) return;
        var pieces = value.Split([']', ',', '[']);
        if (pieces.Length < 4) return;
        var numbers = pieces.Where(p => !string.IsNullOrWhiteSpace(p)).Select(p => int.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i + 5 <= numbers.Length; i += 5) shock.Add(numbers[i..(i + 5)]);
    }

    /// <summary>The raw text of the value of a key of the outermost object, or null when it has none.</summary>
    private static string? TopLevelValue(string json, string key)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isKey = reader.ValueTextEquals(key);
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                if (isKey) return Encoding.UTF8.GetString(bytes, start, (int)reader.BytesConsumed - start);
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"client row text is not JSON: {e.Message}", e);
        }
        return null;
    }
}
