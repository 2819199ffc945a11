using System.Security.Cryptography;
using System.Text;

namespace Host.LuaHost;

public static class CommonUtils
{
    /// <summary>The lower-case hexadecimal MD5 of the text's UTF-8 bytes.</summary>
    public static string md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
