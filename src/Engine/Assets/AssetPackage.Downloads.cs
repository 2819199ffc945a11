using System.Collections;
using Engine.Tasks;

namespace Engine.Assets;

public sealed partial class AssetPackage
{
    /// <summary>Whether the bundle's file is neither built in nor cached.</summary>
    internal bool MustDownload(BundleRecord bundle) => Locate(bundle) is null;

    /// <summary>Whether loading the asset at the location needs a file from the content host first.</summary>
    public bool IsNeedDownloadFromRemote(string location) =>
        ActiveManifest?.FindAsset(location) is { } asset && IsBundleNeedDownloadFromRemote(asset.Bundle);

    /// <summary>Whether the named bundle, or any bundle it depends on, must first be fetched from the content host.</summary>
    public bool IsBundleNeedDownloadFromRemote(string bundleName) =>
        ActiveManifest?.FindBundle(bundleName) is { } bundle && ActiveManifest.WithDependencies(bundle).Any(MustDownload);

    /// <summary>
    /// A downloader over every bundle of the active manifest, in manifest order, that must be downloaded and whose
    /// level is at most <paramref name="level"/>. No manifest gives an empty list.
    /// </summary>
    public PackageDownloadOperation CreateResourceDownloaderByLevel(int level, int downloadingMaxNumber, int failedTryAgain, int timeout) =>
        new(Cache, ActiveManifest?.Bundles.Where(b => b.Level <= level && MustDownload(b)).ToArray() ?? [], downloadingMaxNumber, failedTryAgain, timeout);

    /// <summary>A downloader over every bundle of the active manifest that must be downloaded.</summary>
    public PackageDownloadOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout) =>
        CreateResourceDownloaderByLevel(int.MaxValue, downloadingMaxNumber, failedTryAgain, timeout);

    /// <summary>Deletes every cached bundle file; bundles in use stay loaded.</summary>
    public PackageOperation ClearCacheFilesAsync()
    {
        var op = new PackageOperation();
        if (Cache is null)
        {
            op.Fail("the package is not initialised");
            return op;
        }
        return Run(op, ClearCache(op, Cache));
    }

    private static IEnumerator ClearCache(PackageOperation op, DownloadCache cache)
    {
        var work = new BackgroundWork<bool>(() =>
        {
            cache.ClearBundles();
            return true;
        });
        yield return work;
        if (work.Error is { } e) op.Fail("clearing the cache failed: " + e.Message);
        else op.Succeed();
    }
}
