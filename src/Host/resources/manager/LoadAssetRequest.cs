using Engine.Assets;
using Lua.References;

namespace Host.Resources.Manager;

/// <summary>A host load callback: the loaded object and its handle, or nothing for a failed load.</summary>
public delegate void LoadAssetCallback(object? asset, LoadHandle? handle);

/// <summary>One pending load of the asset manager, from the load call until its completion or cancellation.</summary>
public sealed class LoadAssetRequest
{
    public uint index;
    public LuaFunction? luaFunc;
    public LoadAssetCallback? sharpFunc;
    public Type assetType = typeof(object);
    public string assetName = "";
    public LoadHandle? assetHandle;
    public uint priority;

    /// <summary>Drops the callbacks (disposing the Lua function) and releases the handle, if any.</summary>
    public void Release()
    {
        luaFunc?.Dispose();
        luaFunc = null;
        sharpFunc = null;
        assetHandle?.Release();
        assetHandle = null;
    }
}
