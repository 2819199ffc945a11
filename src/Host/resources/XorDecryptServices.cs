using Engine;
using Engine.Assets;
using Host.Boot;

namespace Host.Resources;

/// <summary>
/// The road that the XOR decryption services share: a bundle file is read (or requested, for the package to hand
/// back its bytes), XORed whole in place, and opened from memory. Raw files are not encrypted.
/// </summary>
public abstract class XorDecryptServices : IDecryptionServices
{
    /// <summary>XORs the bytes whole, in place, with the service's key.</summary>
    protected abstract void XorWhole(byte[] datas);

    /// <summary>Before a bundle file is requested: a service without its key says so before any file is read.</summary>
    protected virtual void BeforeRequest() { }

    protected virtual void OnLoad(DecryptFileInfo fileInfo) { }
    protected virtual void OnRequest(DecryptFileInfo fileInfo, string url) { }
    protected virtual void OnBytes(string bundleName, int length) { }

    public DecryptResult LoadAssetBundle(DecryptFileInfo fileInfo)
    {
        OnLoad(fileInfo);
        var bytes = File.ReadAllBytes(fileInfo.FileLoadPath);
        if (bytes.Length == 0) return default;
        XorWhole(bytes);
        return new DecryptResult(AssetBundle.LoadFromMemory(bytes, fileInfo.BundleName));
    }

    public DecryptResult LoadAssetBundleAsync(DecryptFileInfo fileInfo)
    {
        BeforeRequest();
        var url = fileInfo.IsBuiltIn
            ? CommonPath.ConvertToWWWBuildInPath(fileInfo.FileLoadPath)
            : CommonPath.ConvertToWWWPersistentPath(fileInfo.FileLoadPath);
        OnRequest(fileInfo, url);
        var request = WebRequest.Get(url);
        request.Send();
        return new DecryptResult(CreateRequest: request);
    }

    public byte[]? ReadFileData(DecryptFileInfo fileInfo) => null;

    public string? ReadFileText(DecryptFileInfo fileInfo) => null;

    public AssetBundle? LoadEncryptBytesBundle(string bundleName, byte[] encryptBytes)
    {
        OnBytes(bundleName, encryptBytes?.Length ?? 0);
        if (encryptBytes is null || encryptBytes.Length == 0) return null;
        XorWhole(encryptBytes);
        return AssetBundle.LoadFromMemory(encryptBytes, bundleName);
    }
}
