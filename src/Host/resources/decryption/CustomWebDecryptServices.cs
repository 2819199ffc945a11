using Engine.Assets;
using Host.Boot;

namespace Host.Resources.Decryption;

/// <summary>The decryption of web builds, whose file system hands over the file's bytes; this host does not install it.</summary>
public class CustomWebDecryptServices
{
    public string encryptKey = GameSetting.BundleKey;
    private byte[]? _md5Key;

    private byte[] Key => _md5Key ??= CustomAppDecryptServices.KeyBytes(encryptKey);

    /// <summary>XORs the file data whole, in place, and loads the bundle from it.</summary>
    public LoadedBundle? DecryptBundle(EncryptedFile fileInfo, byte[] fileData)
    {
        if (fileData is null || fileData.Length == 0) return null;
        XorCipher.Apply(fileData, Key);
        return LoadedBundle.LoadFromMemory(fileData, fileInfo.BundleName);
    }
}
