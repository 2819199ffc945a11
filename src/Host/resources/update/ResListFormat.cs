using System.Globalization;
using System.Text;
using Engine.Platform;

namespace Host.Resources.Update;

/// <summary>
/// The resource list file: a header line, then one row per resource with seven tab-separated fields
/// (numbers in decimal), lines ended by line feeds.
/// </summary>
internal static class ResListFormat
{
    public const string Header = "fileName\trelativePath\tmd5\tsize\tupdateState\tversionCode\texState";
    public const int FieldCount = 7;

    /// <summary>The row of the first seven fields, or null with the reason when a number does not parse or the path is unsafe.</summary>
    public static ResItem? ParseRow(string[] fields, out string? problem)
    {
        if (!long.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) || size < 0)
            return Fail($"size \"{fields[3]}\" is not a decimal byte count", out problem);
        if (!TryParseInt(fields[4], out var updateState)) return Fail($"updateState \"{fields[4]}\" is not a decimal integer", out problem);
        if (!TryParseInt(fields[5], out var versionCode)) return Fail($"versionCode \"{fields[5]}\" is not a decimal integer", out problem);
        if (!TryParseInt(fields[6], out var exState)) return Fail($"exState \"{fields[6]}\" is not a decimal integer", out problem);
        var item = new ResItem
        {
            fileName = fields[0],
            relativePath = fields[1],
            md5 = fields[2],
            size = size,
            updateState = updateState,
            versionCode = versionCode,
            exState = exState,
        };
        problem = ResPathGuard.Problem(item);
        return problem is null ? item : null;
    }

    /// <summary>The whole list text for the rows; rows whose texts would break the format are left out and logged.</summary>
    public static string Write(IEnumerable<ResItem> rows)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var row in rows)
        {
            if (HasSeparator(row.fileName) || HasSeparator(row.relativePath) || HasSeparator(row.md5))
            {
                EngineLog.LogError($"SaveResList: the row {row.path} holds a tab or line break and is not written.");
                continue;
            }
            text.Append(row.fileName).Append('\t').Append(row.relativePath).Append('\t').Append(row.md5).Append('\t')
                .Append(row.size.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(row.updateState.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(row.versionCode.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(row.exState.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool HasSeparator(string? text) => text is not null && text.AsSpan().IndexOfAny('\t', '\r', '\n') >= 0;

    private static ResItem? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }
}
