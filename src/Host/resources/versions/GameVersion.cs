using System.Globalization;
using Lua.Binding;

namespace Host.Resources.Versions;

/// <summary>One version record of the game's resources: the version text and its code.</summary>
[LuaExport]
public sealed class GameVersion
{
    public string version = "";

    /// <summary>The integer after the last "." of <see cref="version"/>.</summary>
    public int versionCode;

    /// <summary>
    /// The decimal integer after the last "." of a version text ("1.0.1.7" gives 7); false when the text
    /// has no "." or the part after it is not a 32-bit decimal integer.
    /// </summary>
    internal static bool TryParseCode(string text, out int code)
    {
        code = 0;
        var dot = text.LastIndexOf('.');
        return dot >= 0 && int.TryParse(text.AsSpan(dot + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out code);
    }
}
