using System.Security.Cryptography;
using System.Text;

namespace Host.LuaHost;

public static class CommonUtils
{
    /// <summary>
    /// Joins path parts with "/": each part gets "\" turned into "/" and loses one leading and one trailing "/";
    /// the cleaned parts are written back into <paramref name="parts"/>. Empty parts stay (doubled separators).
    /// </summary>
    public static string JoinPath(string[] parts)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            var part = (parts[i] ?? "").Replace('\\', '/');
            if (part.StartsWith('/')) part = part[1..];
            if (part.EndsWith('/')) part = part[..^1];
            parts[i] = part;
        }
        return string.Join("/", parts);
    }

    /// <summary>The lower-case hexadecimal MD5 of the text's UTF-8 bytes.</summary>
    public static string md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The lower-case hexadecimal MD5 of a file's bytes; any failure raises an error naming its cause.</summary>
    public static string md5file(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }
}
