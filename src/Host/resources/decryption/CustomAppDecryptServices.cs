using System.Text;
using Host.Boot;

namespace Host.Resources.Decryption;

/// <summary>
/// Opens the encrypted bundles of normal builds: a repeating-key XOR with the bundle key setting over the whole
/// file, in place. Used for the built-in files and for the cache.
/// </summary>
public class CustomAppDecryptServices : XorDecryptServices
{
    /// <summary>The bundle key; the content pipeline encrypts with the same text.</summary>
    public string encryptKey = GameSetting.BundleKey;
    private byte[]? _md5Key;

    /// <summary>The key's UTF-8 bytes, computed once (the name is historical: no digest is involved).</summary>
    private byte[] Key => _md5Key ??= KeyBytes(encryptKey);

    internal static byte[] KeyBytes(string? key)
    {
        if (string.IsNullOrEmpty(key))
            throw new InvalidOperationException("The bundle key setting (BundleKey in config.json) is empty: encrypted bundles cannot be opened.");
        return Encoding.UTF8.GetBytes(key);
    }

    protected override void XorWhole(byte[] datas) => XorBytes(datas, 0, datas.Length, 0);

    protected override void BeforeRequest() => _ = Key;

    /// <summary>
    /// XORs bytes from <paramref name="dataByteStart"/> up to (not including) <paramref name="dataByteLen"/> or the
    /// array's end, the first of them with key byte <paramref name="keyStart"/>; returns the same array.
    /// </summary>
    public byte[] XorBytes(byte[] datas, int dataByteStart, int dataByteLen, int keyStart) =>
        AssetTools.XorRange(datas, dataByteStart, dataByteLen, keyStart, Key);
}
