/*
 * Turns a set of bundle loaders into one finished asset or one error. StartAsync asks for the
 * bundles and OnBundleDone counts them in, then either TakeAsset builds at once or SecondStage
 * decodes on a pool thread first; LoadNow does the same work synchronously and may overtake a
 * started load. Each route ends in Finish, which accepts only the first outcome and completes the
 * waiting handles. The bundle counts raised on construction are given back by Unload.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>
/// One asset of one type, shared by every handle that asks for it: loads its bundle and the bundles that bundle
/// depends on, then takes the asset out (the second stage). Counted handles keep it loaded.
/// </summary>
internal sealed class AssetProvider
{
    private readonly AssetPackage _package;
    private readonly List<AssetLoadHandle> _handles = new();
    // Assets of other bundles that the template or data asset names, held for as long as it is loaded.
    private readonly List<AssetLoadHandle> _named = new();
    private int _bundlesLeft;
    private bool _started;

    public AssetProvider(AssetPackage package, AssetRecord record, Type type, IReadOnlyList<BundleLoader> bundles)
    {
        _package = package;
        Record = record;
        Type = type;
        Bundles = bundles;
        // Taken before any loading starts; Unload lowers the same counts, so each provider must be
        // unloaded no more than once.
        foreach (var b in bundles) b.RefCount++;
    }

    public AssetRecord Record { get; }
    public Type Type { get; }
    public IReadOnlyList<BundleLoader> Bundles { get; }
    public object? Asset { get; private set; }
    public string? Error { get; private set; }
    public bool IsDone { get; private set; }
    public int RefCount { get; private set; }

    private object? ResolveElsewhere(string path, Type type) => _package.LoadNamedAsset(path, type, _named);

    public AssetLoadHandle NewHandle()
    {
        RefCount++;
        var handle = new AssetLoadHandle(new RequestedAsset(Record.Location, Type), this);
        // Once the load has ended, a late handle gets the stored outcome immediately, since Finish
        // will not run through the list again.
        if (IsDone) handle.Complete(Error);
        else _handles.Add(handle);
        return handle;
    }

    /// <summary>
    /// Only lowers the count; the asset stays until Unload is called.
    /// </summary>
    public void Release() => RefCount--;

    public void StartAsync(uint priority)
    {
        if (_started) return;
        _started = true;
        // Set before the loop, so a loader that reports during registration already finds the full
        // count.
        _bundlesLeft = Bundles.Count;
        foreach (var b in Bundles)
        {
            b.RequestAsync(priority);
            b.WhenDone(OnBundleDone);
        }
    }

    /// <summary>Finishes the load at once, bundles included.</summary>
    public void LoadNow()
    {
        if (IsDone) return;
        foreach (var b in Bundles) b.LoadNow();
        // Loading the bundles can run OnBundleDone, which may already have finished this provider.
        if (IsDone) return;
        if (Bundles.FirstOrDefault(b => b.Bundle is null) is { } failed)
        {
            Finish(null, failed.Error);
            return;
        }
        // The first bundle is the one holding the asset; the others are its dependencies.
        TakeAsset(Bundles[0].Bundle!);
    }

    private void OnBundleDone(BundleLoader loader)
    {
        if (IsDone) return;
        if (loader.Bundle is null)
        {
            Finish(null, loader.Error);
            return;
        }
        // With three bundles the count goes 2, 1, 0, and only the third report continues. A failed
        // bundle ends the load above without waiting for the rest.
        if (--_bundlesLeft > 0) return;
        var bundle = Bundles[0].Bundle!;
        if (!AssetPackages.AsynSecondLoading)
        {
            TakeAsset(bundle);
            return;
        }
        if (!bundle.TryEntry(Record.Location, Type, out var entry, out var error))
        {
            Finish(null, error);
            return;
        }
        PackageTasks.Start(SecondStage(entry), e => Finish(null, e.Message));
    }

    private System.Collections.IEnumerator SecondStage(BundleEntry entry)
    {
        var type = Type;
        var decode = new BackgroundWork<object?>(() => LoadedBundle.Decode(entry, type));
        yield return decode;
        // LoadNow may have finished the asset during decoding; building again would create an
        // object that Finish discards.
        if (IsDone) yield break;
        var marked = _package.BeginBuilding(Record.Location);
        object? built;
        string? error;
        try { built = LoadedBundle.Build(entry, Type, decode.Error is null ? decode.Result : null, out error, Bundles[0].Bundle, ResolveElsewhere); }
        finally { if (marked) _package.EndBuilding(Record.Location); }
        Finish(built, error);
    }

    private void TakeAsset(LoadedBundle bundle)
    {
        // A template naming itself, directly or through others, gets null there rather than a second build.
        var marked = _package.BeginBuilding(Record.Location);
        object? asset;
        string? error;
        try { asset = bundle.LoadAsset(Record.Location, Type, ResolveElsewhere, out error); }
        finally { if (marked) _package.EndBuilding(Record.Location); }
        Finish(asset, error);
    }

    private void Finish(object? asset, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Asset = asset;
        // A null asset always carries an error text, and an error beside a usable asset is
        // dropped.
        Error = asset is null ? error ?? "the asset could not be loaded" : null;
        if (asset is null)
        {
            ReleaseNamed();
            _package.ForgetProvider(this);
        }
        // Copied and cleared first, so a completion callback that asks for another handle cannot
        // disturb the loop.
        var handles = _handles.ToArray();
        _handles.Clear();
        foreach (var h in handles) h.Complete(Error);
    }

    /// <summary>Drops the asset and the provider's share of its bundles.</summary>
    public void Unload()
    {
        if (Asset is GameObject template) EngineObject.DestroyImmediate(template);
        Asset = null;
        ReleaseNamed();
        foreach (var b in Bundles) b.RefCount--;
    }

    private void ReleaseNamed()
    {
        // Emptied before releasing, so a repeated call releases no handle twice.
        var named = _named.ToArray();
        _named.Clear();
        foreach (var handle in named) handle.Release();
    }

    /// <summary>
    /// A sprite counts its whole texture, audio its encoded size, and a template 0.
    /// </summary>
    public long MemorySize => Asset switch
    {
        Texture t => t.Pixels.LongLength,
        Sprite s => s.Texture.Pixels.LongLength,
        TextAsset a => a.Bytes.LongLength,
        AudioClip c => c.EncodedData.LongLength,
        _ => 0,
    };
}
