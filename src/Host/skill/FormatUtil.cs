using System.Globalization;
using System.Text;
using Engine.Platform;

namespace Host.Skill;

/// <summary>The record index text, the bracketed array texts of table cells, and deep copies of records.</summary>
public static partial class FormatUtil
{
    /// <summary>Receives one pair of a record index text.</summary>
    public delegate void ParseKeyValue(string key, string value);

    /// <summary>
    /// The record index text: "id:name" pairs joined by ",". A name holding "," or ":" would read back as other
    /// pairs, so such an entry is left out with an error naming its id.
    /// </summary>
    public static string CovertDictionary(Dictionary<int, string> dic)
    {
        ArgumentNullException.ThrowIfNull(dic);
        var text = new StringBuilder();
        foreach (var (id, name) in dic)
        {
            if (name is not null && name.AsSpan().IndexOfAny(',', ':') >= 0)
            {
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "id:{0}的名称“{1}”含有“,”或“:”，未写入记录索引", id, name));
                continue;
            }
            text.Append(id.ToString(CultureInfo.InvariantCulture)).Append(':').Append(name).Append(',');
        }
        if (text.Length > 0) text.Length--;
        return text.ToString();
    }

    /// <summary>Hands each "key:value" piece of a record index text to the callback; other pieces are passed over.</summary>
    public static void CoverStringToDictionary(string? formatStr, ParseKeyValue callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(formatStr)) return;
        foreach (var piece in formatStr.Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length == 2) callback(parts[0], parts[1]);
        }
    }

    public static string CoverArrayToString(int[]? array) =>
        array is null ? "[]" : "[" + string.Join(",", array.Select(i => i.ToString(CultureInfo.InvariantCulture))) + "]";

    public static string CoverArrayToString(string?[]? array) => array is null ? "[]" : "[" + string.Join(",", array) + "]";

    public static string CoverArrayToString(IObject2String?[]? array) =>
        array is null ? "[]" : "[" + string.Join(",", array.Select(item => item?.Cover2String())) + "]";
}
