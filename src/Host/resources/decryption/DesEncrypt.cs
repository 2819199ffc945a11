using System.Security.Cryptography;
using System.Text;
using Engine.Loop;

namespace Host.Resources.Decryption;

/// <summary>DES (CBC) text scrambling with Base64 text; nothing in the host calls it.</summary>
public sealed class DesEncrypt
{
    private static DesEncrypt? _instance;

    static DesEncrypt() => GameLoop.Created += _ => _instance = null;

    private string? _desKey;

    public static DesEncrypt Instance() => _instance ??= new DesEncrypt();

    /// <summary>A random text of 8 lower-case letters, drawn on first use.</summary>
    public string DesKey => _desKey ??= new string(Enumerable.Range(0, 8).Select(_ => (char)('a' + RandomNumberGenerator.GetInt32(26))).ToArray());

    /// <summary>Encrypts the UTF-8 text; key and initialisation vector are both the key's ASCII bytes (8 of them).</summary>
    public string Encode(string source, string key)
    {
        using var des = Create(key);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(source ?? ""), des.IV));
    }

    /// <summary>Reverses <see cref="Encode"/>; throws <see cref="CryptographicException"/> or <see cref="FormatException"/> for text it did not make.</summary>
    public string Decode(string source, string key)
    {
        using var des = Create(key);
        return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(source ?? ""), des.IV));
    }

    private static DES Create(string key)
    {
        var bytes = Encoding.ASCII.GetBytes(key ?? "");
        if (bytes.Length != 8) throw new ArgumentException("A DES key has 8 characters.", nameof(key));
#pragma warning disable CA5351 // DES is what the scrambled texts use; nothing secret depends on it.
        var des = DES.Create();
#pragma warning restore CA5351
        des.Key = bytes;
        des.IV = bytes;
        return des;
    }
}
