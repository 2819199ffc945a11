using System.Text;
using System.Text.RegularExpressions;
using Engine.Platform;
using Lua.References;
using Lua.Safety;

namespace Host.LuaHost;

/// <summary>
/// Files, texts, digests and bytes. The paths reach only what <see cref="ScriptFolders"/> gives the scripts;
/// any other is refused with a Lua error naming it.
/// </summary>
public sealed partial class LuaUtil
{
    /// <summary>Makes the text the whole file (UTF-8) when neither path nor text is empty; the old content stays whole if the write fails.</summary>
    public static void WriteFileData(string path, string text)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(text)) return;
        AtomicFile.WriteAllText(ScriptFolders.Check(path, FileUse.Write), text);
    }

    public static void FileDelete(string path) => File.Delete(ScriptFolders.Check(path, FileUse.Replace));

    public static bool FileExists(string path) => File.Exists(ScriptFolders.Check(path, FileUse.Read));

    public static string ReadFileText(string path) => File.ReadAllText(ScriptFolders.Check(path, FileUse.Read), Encoding.UTF8);

    public static void CreateDirectory(string path) => Directory.CreateDirectory(ScriptFolders.Check(path, FileUse.Write));

    public static string md5(string text) => CommonUtils.md5(text);
    public static string MD5(string text) => CommonUtils.md5(text);

    public static string md5file(string path) => CommonUtils.md5file(ScriptFolders.Check(path, FileUse.Read));

    /// <summary>A new random GUID: lower-case hexadecimal digits in groups 8-4-4-4-12.</summary>
    public static string GetGUID() => Guid.NewGuid().ToString("D");

    /// <summary>Resolves backslash escapes (such as \u00e9) into the characters they stand for.</summary>
    public static string ConvertUtf8(string text) => Regex.Unescape(text);

    /// <summary>One character per byte, the byte's value as character code.</summary>
    public static string ByteToString(byte[] bytes) => Encoding.Latin1.GetString(bytes);

    /// <summary>
    /// The array part of the table (from index 1 to the first nil), each element a number from 0 to 255 (a fraction is
    /// dropped, as string.char does). The table is released.
    /// </summary>
    public static byte[] LuaTableToByte(LuaTable table)
    {
        using (table)
        {
            var bytes = new List<byte>();
            for (var i = 1; table.Get<object>(i) is { } value; i++)
                using (value as IDisposable)
                {
                    if (value is not double d || !(d > -1 && d < 256))
                        throw new ArgumentException($"table of numbers from 0 to 255 expected, element {i} is {DescribeElement(value)}", nameof(table));
                    bytes.Add((byte)d);
                }
            return bytes.ToArray();
        }
    }

    private static string DescribeElement(object value) => value switch
    {
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        string => "a string",
        bool => "a boolean",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => "a userdata",
    };

    public static List<byte> GetByteList() => new();

    // Compression is not offered on this platform.
    public static byte[] Compress(byte[] bytes) => [];
    public static byte[] Decompress(byte[] bytes) => [];
    public static string Decompress(List<byte> bytes) => "";
}
