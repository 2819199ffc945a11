namespace Engine.Assets;

public sealed partial class AssetPackage
{
    private readonly Dictionary<(string Location, Type Type), AssetProvider> _providers = new();
    private readonly Dictionary<string, BundleLoader> _loaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);

    /// <summary>Marks an asset location as being built, until <see cref="EndBuilding"/> (see <see cref="LoadNamedAsset"/>); false when it already is.</summary>
    internal bool BeginBuilding(string location) => _building.Add(location);

    internal void EndBuilding(string location) => _building.Remove(location);

    /// <summary>Whether the active manifest knows the asset location.</summary>
    public bool CheckLocationValid(string location) => ActiveManifest?.FindAsset(location) is not null;

    /// <summary>Starts loading the asset at <paramref name="location"/> as <paramref name="type"/>; the handle completes at once when it is loaded already.</summary>
    public AssetLoadHandle LoadAssetAsync(string location, Type type, uint priority = 0)
    {
        var provider = ProviderFor(location, type, out var error);
        if (provider is null) return FailedAsset(location, type, error!);
        var handle = provider.NewHandle();
        provider.StartAsync(priority);
        return handle;
    }

    public AssetLoadHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class => LoadAssetAsync(location, typeof(T), priority);

    /// <summary>Loads the asset to the end before returning.</summary>
    public AssetLoadHandle LoadAssetSync(string location, Type type)
    {
        var provider = ProviderFor(location, type, out var error);
        if (provider is null) return FailedAsset(location, type, error!);
        var handle = provider.NewHandle();
        provider.LoadNow();
        return handle;
    }

    public AssetLoadHandle LoadAssetSync<T>(string location) where T : class => LoadAssetSync(location, typeof(T));

    /// <summary>Loads one bundle (and the bundles it depends on) by its name; the handle's object is the bundle.</summary>
    public BundleLoadHandle LoadAssetbundleAsync(string bundleName, uint priority = 0)
    {
        var loaders = LoadersFor(bundleName, out var error);
        if (loaders is null) return FailedBundle(bundleName, error!);
        var handle = new BundleLoadHandle(new RequestedAsset(bundleName, typeof(LoadedBundle)), loaders);
        var left = loaders.Count;
        foreach (var l in loaders)
        {
            l.RequestAsync(priority);
            l.WhenDone(done =>
            {
                if (handle.IsDone) return;
                if (done.Bundle is null) handle.Complete(done.Error);
                else if (--left == 0) handle.Complete(null);
            });
        }
        return handle;
    }

    public BundleLoadHandle LoadAssetbundleSync(string bundleName)
    {
        var loaders = LoadersFor(bundleName, out var error);
        if (loaders is null) return FailedBundle(bundleName, error!);
        var handle = new BundleLoadHandle(new RequestedAsset(bundleName, typeof(LoadedBundle)), loaders);
        foreach (var l in loaders) l.LoadNow();
        handle.Complete(loaders.FirstOrDefault(l => l.Bundle is null)?.Error);
        return handle;
    }

    /// <summary>
    /// An asset of the package that a template or data asset names by path (as written, or with "Assets/" in
    /// front), loaded at once; its handle goes into <paramref name="held"/>. Null when the package does not know
    /// the path, the load fails, or the asset is itself being built (a template naming itself).
    /// </summary>
    internal object? LoadNamedAsset(string path, Type type, List<AssetLoadHandle> held)
    {
        if (!IsInitialized || ActiveManifest is not { } manifest || string.IsNullOrEmpty(path)) return null;
        var location = manifest.FindAsset(path) is not null ? path : "Assets/" + path;
        if (manifest.FindAsset(location) is not { } record) return null;
        // As its own type whenever the field takes that, so that every template naming it shares one copy.
        var natural = AssetKinds.NaturalType(record.Kind);
        var asType = type.IsAssignableFrom(natural) || !AssetKinds.CanLoadAs(record.Kind, type) ? natural : type;
        if (_building.Contains(location)) return null;
        var handle = LoadAssetSync(location, asType);
        if (handle.Status != OperationStatus.Succeed || handle.LoadedObject is not { } asset)
        {
            handle.Release();
            return null;
        }
        held.Add(handle);
        return asset;
    }

    private AssetProvider? ProviderFor(string location, Type type, out string? error)
    {
        error = null;
        ArgumentNullException.ThrowIfNull(type);
        if (!IsInitialized || ActiveManifest is null) error = $"package {PackageName} has no active manifest";
        else if (string.IsNullOrEmpty(location)) error = "The location is null or empty !";
        else if (ActiveManifest.FindAsset(location) is not { } asset) error = "The location is invalid : " + location;
        else if (!AssetKinds.CanLoadAs(asset.Kind, type)) error = $"asset {location} is a {asset.Kind} and cannot load as {type.Name}";
        else
        {
            if (_providers.TryGetValue((location, type), out var existing)) return existing;
            var loaders = LoadersFor(asset.Bundle, out error)!;
            var provider = new AssetProvider(this, asset, type, loaders);
            _providers[(location, type)] = provider;
            return provider;
        }
        return null;
    }

    private List<BundleLoader>? LoadersFor(string bundleName, out string? error)
    {
        error = null;
        if (!IsInitialized || ActiveManifest is null) error = $"package {PackageName} has no active manifest";
        else if (string.IsNullOrEmpty(bundleName)) error = "The BundleName is null or empty !";
        else if (ActiveManifest.FindBundle(bundleName) is not { } bundle) error = "The BundleName is invalid : " + bundleName;
        else return ActiveManifest.WithDependencies(bundle).Select(LoaderFor).ToList();
        return null;
    }

    private BundleLoader LoaderFor(BundleRecord record)
    {
        if (_loaders.TryGetValue(record.Name, out var loader) && loader.Record == record) return loader;
        return _loaders[record.Name] = new BundleLoader(this, record);
    }

    internal void ForgetLoader(BundleLoader loader)
    {
        if (_loaders.TryGetValue(loader.Record.Name, out var current) && current == loader) _loaders.Remove(loader.Record.Name);
    }

    internal void ForgetProvider(AssetProvider provider)
    {
        if (_providers.TryGetValue((provider.Record.Location, provider.Type), out var current) && current == provider)
            _providers.Remove((provider.Record.Location, provider.Type));
        provider.Unload();
    }

    private static AssetLoadHandle FailedAsset(string location, Type type, string error)
    {
        var handle = new AssetLoadHandle(new RequestedAsset(location ?? "", type), null);
        handle.Complete(error);
        return handle;
    }

    private static BundleLoadHandle FailedBundle(string bundleName, string error)
    {
        var handle = new BundleLoadHandle(new RequestedAsset(bundleName ?? "", typeof(LoadedBundle)), []);
        handle.Complete(error);
        return handle;
    }

    /// <summary>Unloads assets no handle holds and then bundles nothing holds, repeating up to <paramref name="loopCount"/> times.</summary>
    public PackageOperation UnloadUnusedAssetsAsync(int loopCount = 10)
    {
        for (var i = 0; i < Math.Max(1, loopCount); i++)
        {
            var unused = _providers.Values.Where(p => p.IsDone && p.RefCount <= 0).ToArray();
            foreach (var p in unused)
            {
                _providers.Remove((p.Record.Location, p.Type));
                p.Unload();
            }
            var idle = _loaders.Values.Where(l => l.IsDone && l.RefCount <= 0).ToArray();
            foreach (var l in idle)
            {
                _loaders.Remove(l.Record.Name);
                l.Unload();
            }
            if (unused.Length == 0 && idle.Length == 0) break;
        }
        var op = new PackageOperation();
        op.Succeed();
        return op;
    }
}
