using Engine;
using Engine.Assets;
using Host.Boot;

namespace Host.Resources;

/// <summary>Opens the built-in bundles of builds that rename and scramble their files, with the run-time key of <see cref="AssetTools"/>.</summary>
public class CustomIOSDecryptServices : IBundleDecryption
{
    public DecryptOutcome DecryptBundle(EncryptedFile fileInfo)
    {
        EngineLog.Log($"CustomIOSDecryptServices.DecryptBundle isBuiltIn:{fileInfo.IsBuiltIn} path:{fileInfo.FileLoadPath}");
        var bytes = File.ReadAllBytes(fileInfo.FileLoadPath);
        if (bytes.Length == 0) return default;
        AssetTools.Instance().EorBytes(bytes);
        return new DecryptOutcome(LoadedBundle.LoadFromMemory(bytes, fileInfo.BundleName));
    }

    public DecryptOutcome DecryptBundleAsync(EncryptedFile fileInfo)
    {
        var url = fileInfo.IsBuiltIn
            ? CommonPath.ConvertToWWWBuildInPath(fileInfo.FileLoadPath)
            : CommonPath.ConvertToWWWPersistentPath(fileInfo.FileLoadPath);
        EngineLog.Log($"CustomIOSDecryptServices.DecryptBundleAsync isBuiltIn:{fileInfo.IsBuiltIn} url:{url}");
        var request = WebRequest.Get(url);
        request.Send();
        return new DecryptOutcome(CreateRequest: request);
    }

    public byte[]? ReadFileData(EncryptedFile fileInfo) => null;

    public string? ReadFileText(EncryptedFile fileInfo) => null;

    public LoadedBundle? LoadEncryptBytesBundle(string bundleName, byte[] encryptBytes)
    {
        EngineLog.Log($"==CustomIOSDecryptServices.LoadEncryptBytesBundle== {bundleName}  bytesLen:{encryptBytes?.Length ?? 0}");
        if (encryptBytes is null || encryptBytes.Length == 0) return null;
        AssetTools.Instance().EorBytes(encryptBytes);
        return LoadedBundle.LoadFromMemory(encryptBytes, bundleName);
    }
}
