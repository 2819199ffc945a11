using Engine.Assets;
using Engine.Core;
using Engine.Platform;

namespace Host.Resources.Manager;

/// <summary>Loads from the resources built into the application (the package's "Resources" folder).</summary>
public partial class ResourcesMgr
{
    // One handle per resource and type, held for the scripts' run: the Lua restart releases them all.
    private readonly Dictionary<(string Name, Type Type), ResourceHandle> _builtInHandles = new();

    /// <summary>The built-in resource of that path and type (null: any object), or null when there is none.</summary>
    public EngineObject? LoadResources(string name, Type? type = null)
    {
        type ??= tObject;
        if (_builtInHandles.TryGetValue((name, type), out var held)) return held.LoadedObject as EngineObject;
        var handle = BuiltInResources.Load(name, type);
        if (handle.Status != OperationStatus.Succeed || handle.LoadedObject is not EngineObject asset)
        {
            EngineLog.LogWarning($"LoadResources {name}: {handle.LastError}");
            handle.Release();
            return null;
        }
        _builtInHandles[(name, type)] = handle;
        return asset;
    }

    private void ReleaseBuiltInResources()
    {
        foreach (var handle in _builtInHandles.Values) handle.Release();
        _builtInHandles.Clear();
        BuiltInResources.UnloadUnused();
    }
}
