using Engine.Assets;
using Engine.Platform;
using Host.Resources.Manager;

namespace Host.LuaHost.Scripts;

/// <summary>The script bundles as the asset manager loads them: whole bundles by name, each kept by its handle.</summary>
public sealed class ResourcesScriptBundleSource : IScriptBundleSource
{
    public void LoadBundle(string name, int priority, Action<IScriptBundle?, IDisposable?> done)
    {
        if (ResourcesMgr.Instance is not { } manager)
        {
            EngineLog.LogError("The asset manager is not running: the script bundle " + name + " cannot be loaded.");
            done(null, null);
            return;
        }
        manager.LoadAssetCs(name, (asset, handle) =>
        {
            var release = handle is null ? null : new HandleRelease(handle);
            done(asset is LoadedBundle bundle ? new LoadedScriptBundle(bundle) : null, release);
        }, typeof(LoadedBundle), (uint)Math.Max(priority, 0));
    }

    /// <summary>Releases the asset manager's handle when the host lets go of the bundle.</summary>
    private sealed class HandleRelease(LoadHandle handle) : IDisposable
    {
        public void Dispose() => handle.Release();
    }

    /// <summary>The scripts of a loaded bundle by file name ("Main.lua.bytes"), wherever they lie inside it.</summary>
    private sealed class LoadedScriptBundle : IScriptBundle
    {
        private readonly LoadedBundle _bundle;
        private readonly Dictionary<string, string> _byFileName = new(StringComparer.Ordinal);

        public LoadedScriptBundle(LoadedBundle bundle)
        {
            _bundle = bundle;
            foreach (var asset in bundle.GetAllAssetNames()) _byFileName.TryAdd(asset[(asset.LastIndexOf('/') + 1)..], asset);
        }

        public string Name => _bundle.Name;
        public string TypeName => nameof(LoadedBundle);

        public byte[]? ReadText(string assetName) =>
            _byFileName.TryGetValue(assetName, out var asset) ? _bundle.LoadAsset<TextAsset>(asset)?.Bytes : null;
    }
}
