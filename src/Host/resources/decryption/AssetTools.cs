using System.Text;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;

namespace Host.Resources.Decryption;

/// <summary>The run-time key of builds that scramble their built-in files, its XOR, and the XOR-and-Base64 text codec.</summary>
public class AssetTools
{
    private static AssetTools? _instance;

    public static string keyhead = "";
    public static string keytail = "";

    static AssetTools() => StaticDefaults.ResetWithEachLoop(typeof(AssetTools));

    /// <summary>The run-time key; none until <see cref="InitMd5Key"/> runs.</summary>
    private byte[]? _md5key;

    public static AssetTools Instance() => _instance ??= new AssetTools();

    public bool HasKey => _md5key is { Length: > 0 };

    public void InitMd5Key(string? keybody)
    {
        _md5key = Encoding.ASCII.GetBytes(keyhead + (keybody ?? "") + keytail);
        EngineLog.Log(_md5key.Length + " key success:");
    }

    /// <summary>XORs every byte with the run-time key; without a key the bytes stay as they are.</summary>
    public void EorBytes(byte[]? datas) => EorBytes(datas, _md5key);

    /// <summary>XORs every byte with <paramref name="key"/>; without a key the bytes stay as they are (and that is logged).</summary>
    internal static void EorBytes(byte[]? datas, byte[]? key)
    {
        if (datas is null || datas.Length == 0) return;
        if (key is not { Length: > 0 })
        {
            EngineLog.Log("EorBytes not found key!!!");
            return;
        }
        XorCipher.Apply(datas, key);
    }

    /// <summary>Decodes Base64, XORs with the key (the fallback key setting when empty) and decodes the text.</summary>
    public static string StrFromBase64(string? str, string? key)
    {
        EngineLog.Log("StrFromBase64: str=" + str);
        if (string.IsNullOrEmpty(str)) return "";
        var text = XorFromBase64(str, key);
        if (text is null) EngineLog.LogError("StrFromBase64: the text is not Base64.");
        return text ?? "";
    }

    /// <summary>The text that Base64 <paramref name="str"/> holds XORed with the text key; null when it is not Base64.</summary>
    internal static string? XorFromBase64(string str, string? key)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(str); }
        catch (FormatException) { return null; }
        XorCipher.Apply(bytes, TextKey(key));
        return Encoding.Default.GetString(bytes);
    }

    internal static byte[] TextKey(string? key)
    {
        var text = string.IsNullOrEmpty(key) ? GameSetting.ScrambleFallbackKey : key;
        if (string.IsNullOrEmpty(text)) throw new InvalidOperationException("The scrambler fallback key setting (ScrambleFallbackKey in config.json) is empty.");
        return Encoding.Default.GetBytes(text);
    }

    /// <summary>
    /// The range XOR: bytes from <paramref name="start"/> while below <paramref name="end"/> and the array's
    /// length, the first with key byte <paramref name="keyStart"/> (mod the key length). Nothing happens for no
    /// data or a start outside the range.
    /// </summary>
    internal static byte[] XorRange(byte[] datas, int start, int end, int keyStart, byte[] key)
    {
        if (datas is null || datas.Length == 0 || start < 0 || start >= end || start >= datas.Length) return datas!;
        var stop = Math.Min(end, datas.Length);
        var phase = ((long)keyStart % key.Length + key.Length) % key.Length;
        XorCipher.Apply(datas.AsSpan(start, stop - start), key, phase);
        return datas;
    }
}
