using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Lua.Binding;
using Lua.References;

namespace Host.Resources.Manager;

/// <summary>
/// The request table: every asynchronous load is registered under the next request index until it completes or
/// is cancelled. A completed load's handle belongs to whoever received it; the manager releases the rest.
/// </summary>
[LuaExport]
public partial class ResourcesMgr
{
    internal const string bundleExtName = ".assetbundle";

    private readonly Dictionary<uint, LoadAssetRequest> _loadingRequestIndexDic = new();

    /// <summary>The last request index handed out; the first one is 101.</summary>
    public uint requestSequences = 100;

    /// <summary>Routes <see cref="LoadAssetCs"/> and <see cref="LoadAssetLua"/> through the task variants.</summary>
    public bool bUseTaskAsync;

    public readonly Type tObject = typeof(EngineObject);
    public readonly Type tSprite = typeof(Sprite);
    public readonly Type tTexture = typeof(Texture);
    public readonly Type tAssetBundle = typeof(LoadedBundle);

    /// <summary>Requests still waiting for their load.</summary>
    internal int PendingRequestCount => _loadingRequestIndexDic.Count;

    /// <summary>"Assets/" before the name unless it begins with it (case-sensitive).</summary>
    [LuaHidden]
    public static string AssetLocation(string name) => name.StartsWith("Assets/", StringComparison.Ordinal) ? name : "Assets/" + name;

    /// <summary>The name lower-cased, with the bundle extension unless it already ends with it.</summary>
    [LuaHidden]
    public static string BundleLocation(string name)
    {
        var lower = name.ToLowerInvariant();
        return lower.EndsWith(bundleExtName, StringComparison.Ordinal) ? lower : lower + bundleExtName;
    }

    /// <summary>Cancels a pending request: its callbacks are dropped now, its handle is released when it arrives.</summary>
    public void UnloadRequest(uint index)
    {
        if (!_loadingRequestIndexDic.Remove(index, out var request)) return;
        request.Release();
    }

    private AssetPackage? Package => AssetPackages.DefaultPackage;

    private LoadAssetRequest Register(string location, LoadAssetCallback? sharpFunc, LuaFunction? luaFunc, Type type, uint priority)
    {
        var index = unchecked(++requestSequences);
        var request = new LoadAssetRequest
        {
            index = index, luaFunc = luaFunc, sharpFunc = sharpFunc, assetType = type, assetName = location, priority = priority,
        };
        // An index reused after Lua moved the counter back: the older request can no longer complete, so drop it now.
        if (_loadingRequestIndexDic.Remove(index, out var older)) older.Release();
        _loadingRequestIndexDic[index] = request;
        if (printLog) EngineLog.Log($"ResourcesMgr load {index}: {location} ({type.Name})");
        return request;
    }

    /// <summary>Starts the package's load; null (after failing the request) when no package has been started.</summary>
    private LoadHandle? StartPackageLoad(LoadAssetRequest request, bool wholeBundle)
    {
        if (Package is { } package)
            return wholeBundle
                ? package.LoadAssetbundleAsync(request.assetName, request.priority)
                : package.LoadAssetAsync(request.assetName, request.assetType, request.priority);
        _loadingRequestIndexDic.Remove(request.index);
        FailWithoutPackage(request.assetName, request.sharpFunc, request.luaFunc);
        request.luaFunc = null;
        request.sharpFunc = null;
        return null;
    }

    private static void FailWithoutPackage(string location, LoadAssetCallback? sharpFunc, LuaFunction? luaFunc)
    {
        EngineLog.LogError("[error]加载资源失败, 资源名:" + location + "\nerror:the asset package has not been started");
        DeliverFailure(sharpFunc, luaFunc);
    }

    /// <summary>Callback mode: the request travels in the handle's user slot.</summary>
    private uint StartCallbackLoad(LoadAssetRequest request, bool wholeBundle)
    {
        if (StartPackageLoad(request, wholeBundle) is not { } handle) return request.index;
        handle.UserData = request;
        handle.Completed += OnHandleCompleted;
        return request.index;
    }

    /// <summary>Task mode: a frame task waits for the handle (continuing at once when it is done already).</summary>
    private uint StartTaskLoad(LoadAssetRequest request, bool wholeBundle)
    {
        if (StartPackageLoad(request, wholeBundle) is not { } handle) return request.index;
        if (handle.IsDone) Complete(request, handle);
        else StartFrameTask(AwaitHandle(request, handle));
        return request.index;
    }

    private System.Collections.IEnumerator AwaitHandle(LoadAssetRequest request, LoadHandle handle)
    {
        yield return handle;
        Complete(request, handle);
    }

    private void OnHandleCompleted(LoadHandle handle)
    {
        var request = handle.UserData as LoadAssetRequest;
        handle.UserData = null;
        handle.ClearCompleted();
        if (request is null)
        {
            EngineLog.LogError("资源加载回调的Request信息为空:" + handle.RequestedAsset.AssetPath);
            handle.Release();
            return;
        }
        Complete(request, handle);
    }

    private void Complete(LoadAssetRequest request, LoadHandle handle)
    {
        if (!_loadingRequestIndexDic.TryGetValue(request.index, out var current) || current != request)
        {
            EngineLog.Log("资源已撤销加载:" + handle.RequestedAsset.AssetPath);
            handle.Release();
            return;
        }
        _loadingRequestIndexDic.Remove(request.index);
        request.assetHandle = handle;
        if (handle.Status == OperationStatus.Succeed)
        {
            Deliver(request.sharpFunc, request.luaFunc, AssetObjectOf(handle), handle);
            request.sharpFunc = null;
            request.luaFunc = null;
            request.assetHandle = null;
        }
        else
        {
            LogLoadFailure(handle);
            try { DeliverFailure(request.sharpFunc, request.luaFunc); }
            finally
            {
                request.luaFunc = null;
                request.Release();
            }
        }
    }

    /// <summary>
    /// Hands a loaded object and its handle to the callbacks; the Lua function is disposed after its call. The handle
    /// is released here when nobody took it: no callback, a host callback that threw, or a Lua function whose state
    /// has closed (a Lua restart).
    /// </summary>
    private static void Deliver(LoadAssetCallback? sharpFunc, LuaFunction? luaFunc, object? asset, LoadHandle handle)
    {
        var received = false;
        try
        {
            if (sharpFunc is not null)
            {
                sharpFunc(asset, handle);
                received = true;
            }
        }
        catch (Exception e) { EngineLog.LogException(e); }
        finally
        {
            if (luaFunc is not null)
            {
                try
                {
                    if (luaFunc.IsAlive)
                    {
                        received = true;
                        luaFunc.Call(asset, handle);
                    }
                }
                finally { luaFunc.Dispose(); }
            }
            if (!received) handle.Release();
        }
    }

    /// <summary>A failed load: the host callback gets nothing, the Lua function no arguments.</summary>
    private static void DeliverFailure(LoadAssetCallback? sharpFunc, LuaFunction? luaFunc)
    {
        try { sharpFunc?.Invoke(null, null); }
        catch (Exception e) { EngineLog.LogException(e); }
        finally
        {
            if (luaFunc is not null)
            {
                try { if (luaFunc.IsAlive) luaFunc.Call(); }
                finally { luaFunc.Dispose(); }
            }
        }
    }

    private static void LogLoadFailure(LoadHandle handle) =>
        EngineLog.LogError("[error]加载资源失败, 资源名:" + handle.RequestedAsset.AssetPath + "\nerror:" + handle.RequestedAsset.Error);

    private static object? AssetObjectOf(LoadHandle handle) => handle switch
    {
        AssetLoadHandle a => a.LoadedObject,
        BundleLoadHandle b => b.LoadedObject,
        _ => null,
    };
}
