using Engine.Loop;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// The asset package system: the registered packages, the default one (to which loads by location go), the
/// asynchronous second-stage switch and the debug counters. A new frame loop starts with none.
/// </summary>
public static class AssetPackages
{
    private static readonly List<AssetPackage> All = new();

    static AssetPackages() => GameLoop.Created += _ => Reset();

    public static bool IsInitialized { get; private set; }
    public static AssetPackage? DefaultPackage { get; private set; }
    public static IReadOnlyList<AssetPackage> Packages => All;

    /// <summary>
    /// When off, an asset whose bundle is loaded is taken out of it within the load; when on, that step is also
    /// asynchronous (image decoding off the main thread) unless the caller waits for the load synchronously.
    /// </summary>
    public static bool AsynSecondLoading { get; set; }

    /// <summary>Handles released more than once since the start.</summary>
    public static int DuplicateReleaseCount { get; private set; }

    public static void Initialize() => IsInitialized = true;

    public static AssetPackage CreatePackage(string packageName)
    {
        if (!IsInitialized) throw new InvalidOperationException("The asset package system is not initialised.");
        if (!PackagePaths.IsSafeName(packageName)) throw new ArgumentException($"'{packageName}' is not a valid package name.", nameof(packageName));
        if (GetPackage(packageName) is not null) throw new InvalidOperationException($"Package {packageName} exists already.");
        var package = new AssetPackage(packageName);
        All.Add(package);
        return package;
    }

    public static AssetPackage? GetPackage(string packageName) => All.FirstOrDefault(p => p.PackageName == packageName);

    public static void SetDefaultPackage(AssetPackage package) => DefaultPackage = package;

    /// <summary>Destroys every package with its loaded assets and bundles.</summary>
    public static void Destroy()
    {
        foreach (var p in All) p.Destroy();
        All.Clear();
        DefaultPackage = null;
        IsInitialized = false;
    }

    /// <summary>Live assets of the first registered package (0 when there is none).</summary>
    public static int LiveAssetCount => All.Count > 0 ? All[0].LiveAssetCount : 0;

    /// <summary>Loaded bundle files of the first registered package (0 when there is none).</summary>
    public static int LoadedBundleCount => All.Count > 0 ? All[0].LoadedBundleCount : 0;

    public static IEnumerable<string> GetAllAssetInfos() => All.SelectMany(p => p.GetAssetInfos());
    public static IEnumerable<string> GetAllBundleInfos() => All.SelectMany(p => p.GetBundleInfos());

    internal static void CountDuplicateRelease(LoadHandle handle)
    {
        DuplicateReleaseCount++;
        EngineLog.LogWarning($"{handle} was released again ({DuplicateReleaseCount} repeated releases so far); a handle is released once.");
    }

    private static void Reset()
    {
        All.Clear();
        DefaultPackage = null;
        IsInitialized = false;
        AsynSecondLoading = false;
        DuplicateReleaseCount = 0;
    }
}
