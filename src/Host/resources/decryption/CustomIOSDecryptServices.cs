using Engine.Assets;
using Engine.Platform;

namespace Host.Resources.Decryption;

/// <summary>Opens the built-in bundles of builds that rename and scramble their files, with the run-time key of <see cref="AssetTools"/>.</summary>
public class CustomIOSDecryptServices : XorDecryptServices
{
    protected override void XorWhole(byte[] datas) => AssetTools.Instance().EorBytes(datas);

    protected override void OnLoad(EncryptedFile fileInfo) =>
        EngineLog.Log($"CustomIOSDecryptServices.DecryptBundle isBuiltIn:{fileInfo.IsBuiltIn} path:{fileInfo.FileLoadPath}");

    protected override void OnRequest(EncryptedFile fileInfo, string url) =>
        EngineLog.Log($"CustomIOSDecryptServices.DecryptBundleAsync isBuiltIn:{fileInfo.IsBuiltIn} url:{url}");

    protected override void OnBytes(string bundleName, int length) =>
        EngineLog.Log($"==CustomIOSDecryptServices.LoadEncryptBytesBundle== {bundleName}  bytesLen:{length}");
}
