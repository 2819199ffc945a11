using System.Collections;
using Engine.Assets;
using Engine.Platform;
using Host.Boot;
using Host.Resources.Update;

namespace Host.Resources.Manager;

/// <summary>Clearing the downloaded bundle cache, and the debug listing.</summary>
public partial class ResourcesMgr
{
    /// <summary>Clears the cached bundle files and quits; a failure is logged and the game goes on.</summary>
    public void ClearCacheFiles() => StartFrameTask(ClearCache());

    private static IEnumerator ClearCache()
    {
        if (AssetPackages.GetPackage(GameSetting.AssetResPackageName) is not { } package)
        {
            EngineLog.LogError("清理失败: " + $"package {GameSetting.AssetResPackageName} does not exist");
            yield break;
        }
        var op = package.ClearCacheFilesAsync();
        yield return op;
        if (op.Status != OperationStatus.Succeed)
        {
            EngineLog.LogError("清理失败: " + op.Error);
            yield break;
        }
        ResourcesUpdateMgr.MarkAllUpdateFinish(false);
        Application.Quit();
    }

    public void PrintBundle()
    {
        EngineLog.Log(string.Format("资源清理GC > 已过时间: {0:F2} 秒，剩余时间: {1:F2} 秒，剩余时间: {2:F2} 秒",
            _unloadDeltaTime, UNLOAD_TIME - _unloadDeltaTime, UNLOAD_MAXTIME - _unloadDeltaTime));
        EngineLog.Log("All Asset Infos:==================================================");
        foreach (var text in AssetPackages.GetAllAssetInfos()) EngineLog.Log(text);
        EngineLog.Log("All Bundle Infos:==================================================");
        foreach (var text in AssetPackages.GetAllBundleInfos()) EngineLog.Log(text);
    }
}
