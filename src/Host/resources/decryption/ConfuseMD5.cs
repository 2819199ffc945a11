using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;

namespace Host.Resources.Decryption;

/// <summary>Text scramblers keyed by a digest; nothing in the host calls them.</summary>
public static class ConfuseMD5
{
    public sealed class EorEncrypt
    {
        private const string KeyHead = "qmv_7350_";
        private static EorEncrypt? _instance;

        static EorEncrypt() => GameLoop.Created += _ => _instance = null;

        private byte[]? _key;

        public static EorEncrypt Instance() => _instance ??= new EorEncrypt();

        /// <summary>The key: the UTF-8 bytes of the lower-case hexadecimal MD5 of "qmv_7350_" + <paramref name="keybody"/>.</summary>
        public void InitMd5Key(string? keybody)
        {
            var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(KeyHead + (keybody ?? ""))));
            _key = Encoding.UTF8.GetBytes(digest);
            EngineLog.Log("InitMd5Key md5 key success");
        }

        public bool HasMd5Key() => _key is { Length: > 0 };

        public void EorBytes(byte[]? datas) => AssetTools.EorBytes(datas, _key);

        public static string StrToBase64(string? str, string? key)
        {
            if (string.IsNullOrEmpty(str)) return "";
            var bytes = Encoding.Default.GetBytes(str);
            XorCipher.Apply(bytes, AssetTools.TextKey(key));
            return Convert.ToBase64String(bytes);
        }

        public static string StrFromBase64(string? str, string? key) =>
            string.IsNullOrEmpty(str) ? "" : AssetTools.XorFromBase64(str, key) ?? "";
    }
}
