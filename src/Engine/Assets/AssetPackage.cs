using System.Collections;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>
/// One named package: its built-in and cache file systems, the active manifest, loaded bundles and assets.
/// Made by <see cref="AssetPackages.CreatePackage"/>; every member runs on the main thread.
/// </summary>
public sealed partial class AssetPackage
{
    private readonly List<FrameTask> _tasks = new();
    private PackageStartOptions? _parameters;

    internal AssetPackage(string name) => PackageName = name;

    public string PackageName { get; }
    public bool IsInitialized { get; private set; }
    public bool IsDestroyed { get; private set; }
    public PackageManifest? ActiveManifest { get; private set; }

    internal BuiltInFiles? Buildin { get; private set; }
    internal DownloadCache? Cache { get; private set; }
    internal LoadQueue Queue { get; private set; } = new(0);
    internal string? ManifestPublicKeyPem => _parameters?.ManifestPublicKeyPem;

    /// <summary>Sets up the file systems (removing the cache's unfinished temporary files) and reads the built-in catalog.</summary>
    public PackageOperation InitializeAsync(PackageStartOptions parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var op = new PackageOperation();
        if (IsInitialized)
        {
            op.Fail($"package {PackageName} is already initialised");
            return op;
        }
        _parameters = parameters;
        Buildin = parameters.Buildin is { } b ? new BuiltInFiles(PackageName, b) : null;
        Cache = new DownloadCache(PackageName, parameters.Cache);
        Cache.RemoveUnfinishedFiles();
        Queue = new LoadQueue(parameters.BundleLoadingMaxConcurrency);
        string? error = null;
        if (Buildin is not null && !Buildin.LoadCatalog(out error)) op.Fail(error!);
        else
        {
            IsInitialized = true;
            op.Succeed();
        }
        return op;
    }

    internal T Run<T>(T op, IEnumerator routine) where T : PackageOperation
    {
        _tasks.RemoveAll(t => t.IsDone);
        _tasks.Add(PackageTasks.Start(routine, e => op.Fail(e.Message)));
        return op;
    }

    /// <summary>Where a bundle's file is now: built in, else cached; null when it must be downloaded.</summary>
    internal (string Path, bool BuiltIn, IBundleDecryption? Service)? Locate(BundleRecord bundle)
    {
        if (Buildin is { } b && b.Has(bundle)) return (b.BundlePath(bundle), true, b.Decryption);
        if (Cache is { } c && c.Has(bundle)) return (c.BundlePath(bundle), false, c.Decryption);
        return null;
    }

    /// <summary>Unloads everything and stops the package's work; loads in flight fail.</summary>
    internal void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var t in _tasks) t.Stop();
        _tasks.Clear();
        foreach (var p in _providers.Values.ToArray()) p.Unload();
        foreach (var l in _loaders.Values) l.Unload();
        _providers.Clear();
        _loaders.Clear();
        ActiveManifest = null;
        IsInitialized = false;
    }
}
