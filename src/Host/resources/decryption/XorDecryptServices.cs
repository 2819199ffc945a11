using Engine.Assets;
using Engine.Net;
using Host.Boot;

namespace Host.Resources.Decryption;

/// <summary>
/// The road that the XOR decryption services share: a bundle file is read (or requested, for the package to hand
/// back its bytes), XORed whole in place, and opened from memory. Raw files are not encrypted.
/// </summary>
public abstract class XorDecryptServices : IBundleDecryption
{
    /// <summary>XORs the bytes whole, in place, with the service's key.</summary>
    protected abstract void XorWhole(byte[] datas);

    /// <summary>Before a bundle file is requested: a service without its key says so before any file is read.</summary>
    protected virtual void BeforeRequest() { }

    protected virtual void OnLoad(EncryptedFile fileInfo) { }
    protected virtual void OnRequest(EncryptedFile fileInfo, string url) { }
    protected virtual void OnBytes(string bundleName, int length) { }

    public DecryptOutcome DecryptBundle(EncryptedFile fileInfo)
    {
        OnLoad(fileInfo);
        var bytes = File.ReadAllBytes(fileInfo.FileLoadPath);
        if (bytes.Length == 0) return default;
        XorWhole(bytes);
        return new DecryptOutcome(LoadedBundle.LoadFromMemory(bytes, fileInfo.BundleName));
    }

    public DecryptOutcome DecryptBundleAsync(EncryptedFile fileInfo)
    {
        BeforeRequest();
        var url = fileInfo.IsBuiltIn
            ? CommonPath.ConvertToWWWBuildInPath(fileInfo.FileLoadPath)
            : CommonPath.ConvertToWWWPersistentPath(fileInfo.FileLoadPath);
        OnRequest(fileInfo, url);
        var request = WebRequest.Get(url);
        request.Send();
        return new DecryptOutcome(CreateRequest: request);
    }

    public byte[]? ReadFileData(EncryptedFile fileInfo) => null;

    public string? ReadFileText(EncryptedFile fileInfo) => null;

    public LoadedBundle? LoadEncryptBytesBundle(string bundleName, byte[] encryptBytes)
    {
        OnBytes(bundleName, encryptBytes?.Length ?? 0);
        if (encryptBytes is null || encryptBytes.Length == 0) return null;
        XorWhole(encryptBytes);
        return LoadedBundle.LoadFromMemory(encryptBytes, bundleName);
    }
}
