using Engine.Assets;
using Lua.Binding;
using Lua.References;

namespace Host.Resources.Manager;

/// <summary>Loads by name: asynchronous (callback or task mode, asset or whole bundle) and synchronous; and the Lua branch load.</summary>
public partial class ResourcesMgr
{
    [LuaHidden]
    public uint LoadAssetCs(string name, LoadAssetCallback? sharpFunc, Type? type = null, uint priority = 0) =>
        Load(name, sharpFunc, null, type, priority, bUseTaskAsync);

    public uint LoadAssetLua(string name, LuaFunction? luaFunc, Type? type = null, uint priority = 0) =>
        Load(name, null, luaFunc, type, priority, bUseTaskAsync);

    public uint LoadAssetTaskAsyncLua(string name, LuaFunction? luaFunc, Type? type = null, uint priority = 0) =>
        Load(name, null, luaFunc, type, priority, taskMode: true);

    [LuaHidden]
    public uint LoadAssetTaskAsyncCs(string name, LoadAssetCallback? sharpFunc, Type? type = null, uint priority = 0) =>
        Load(name, sharpFunc, null, type, priority, taskMode: true);

    /// <summary>Always an asset load in task mode, whatever the type.</summary>
    public uint LoadRawAssetLua(string name, LuaFunction? luaFunc, Type? type = null, uint priority = 0)
    {
        var request = Register(AssetLocation(name), null, luaFunc, type ?? tObject, priority);
        return StartTaskLoad(request, wholeBundle: false);
    }

    private uint Load(string name, LoadAssetCallback? sharpFunc, LuaFunction? luaFunc, Type? type, uint priority, bool taskMode)
    {
        type ??= tObject;
        var wholeBundle = type == tAssetBundle;
        if (isCheckRes && !taskMode && !wholeBundle) CheckExportList(name);
        var request = Register(wholeBundle ? BundleLocation(name) : AssetLocation(name), sharpFunc, luaFunc, type, priority);
        return taskMode ? StartTaskLoad(request, wholeBundle) : StartCallbackLoad(request, wholeBundle);
    }

    public void LoadAssetSyncLua(string name, LuaFunction? luaFunc, Type? type = null) => LoadSync(name, null, luaFunc, type);

    [LuaHidden]
    public void LoadAssetSyncCs(string name, LoadAssetCallback? sharpFunc, Type? type = null) => LoadSync(name, sharpFunc, null, type);

    /// <summary>Loads to the end and calls back before returning; no request index, no table entry.</summary>
    private void LoadSync(string name, LoadAssetCallback? sharpFunc, LuaFunction? luaFunc, Type? type)
    {
        type ??= tObject;
        var wholeBundle = type == tAssetBundle;
        var location = wholeBundle ? BundleLocation(name) : AssetLocation(name);
        if (Package is not { } package)
        {
            FailWithoutPackage(location, sharpFunc, luaFunc);
            return;
        }
        LoadHandle handle = wholeBundle ? package.LoadAssetbundleSync(location) : package.LoadAssetSync(location, type);
        if (handle.Status == OperationStatus.Succeed)
        {
            Deliver(sharpFunc, luaFunc, AssetObjectOf(handle), handle);
            return;
        }
        LogLoadFailure(handle);
        try { DeliverFailure(sharpFunc, luaFunc); }
        finally { handle.Release(); }
    }

    /// <summary>Whether the asset's bundle (or one it depends on) must first be fetched from the content host.</summary>
    public bool IsAssetNeedDownload(string name) => Package?.IsNeedDownloadFromRemote(AssetLocation(name)) ?? false;

    /// <summary>Whether the bundle (or one it depends on) must first be fetched from the content host.</summary>
    public bool IsBundleNeedDownload(string name) => Package?.IsBundleNeedDownloadFromRemote(BundleLocation(name)) ?? false;

    /// <summary>The scripts' way to the Lua host's branch load: the config and module bundles, then the function.</summary>
    public void LoadLuaBrach(LuaFunction? luaFunc)
    {
        if (Host.LuaHost.LuaClient.Instance is { } host) host.LoadLuaBranchFiles(luaFunc);
        else luaFunc?.Dispose();
    }
}
