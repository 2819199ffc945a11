using System.Collections;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Lua.References;

namespace Host.Resources.Manager;

/// <summary>The unload timer: assets no longer in use are unloaded and garbage collected on game time.</summary>
public partial class ResourcesMgr
{
    public static int UNLOAD_TIME = 180;
    public static int UNLOAD_MAXTIME = 360;

    private float _unloadDeltaTime;
    private LuaFunction? _onGC;

    /// <summary>True: Lua decides when to unload once <see cref="UNLOAD_TIME"/> has passed; by itself only after <see cref="UNLOAD_MAXTIME"/>.</summary>
    public bool customUnloadState = true;

    protected override void Update()
    {
        _unloadDeltaTime += Time.DeltaTime;
        if ((!customUnloadState && _unloadDeltaTime > UNLOAD_TIME) || _unloadDeltaTime > UNLOAD_MAXTIME) StartUnload();
    }

    /// <summary>Lua's unload trigger: unloads when Lua decides and <see cref="UNLOAD_TIME"/> has passed.</summary>
    public void UnloadRes()
    {
        if (customUnloadState && _unloadDeltaTime > UNLOAD_TIME) StartUnload();
    }

    /// <summary>Called with no arguments after each unload, replacing any function registered before.</summary>
    public void RegisterGCCallback(LuaFunction? func)
    {
        if (_onGC != func) _onGC?.Dispose();
        _onGC = func;
    }

    private void StartUnload()
    {
        _unloadDeltaTime = 0;
        StartFrameTask(Unload());
    }

    private IEnumerator Unload()
    {
        yield return null;
        EngineLog.Log("****ResourcesMgr Unload Start...");
        if (bAssetPackageInitSuccess)
            foreach (var package in AssetPackages.Packages.ToArray())
                yield return package.UnloadUnusedAssetsAsync(10);
        EngineLog.Log("****ResourcesMgr Unload Over...");
        EngineLog.Log("执行内存清理操作...");
        BuiltInResources.UnloadUnused();
        // Engine objects hold no native memory outside the managed heap, so the collection below frees unreferenced assets too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        EngineLog.Log("内存清理完成");
        EngineLog.Log("****ResourcesMgr GC.Collect End....");
        if (_onGC is { IsAlive: true } onGC) onGC.Call();
    }
}
