using Engine.Platform;

namespace Engine.Assets;

/// <summary>Gives the content host URLs of a package file (main and fallback host).</summary>
public interface IContentHosts
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}

/// <summary>The files shipped with the application, under "{RootFolder}/bundles/{package}".</summary>
public sealed class BuiltInFilesOptions
{
    public required string RootFolder { get; init; }
    public IBundleDecryption? Decryption { get; init; }

    /// <summary>The name under which a built-in file (bundle, manifest, catalog) is stored, when builds rename them.</summary>
    public Func<string, string>? RemapFileName { get; init; }

    /// <summary>Unscrambles the built-in catalog and manifest files (in place) before they are read, when builds scramble them.</summary>
    public Action<byte[]>? UnscrambleIndexFile { get; init; }

    /// <summary>The name of the built-in version file when it is not "{package}.version".</summary>
    public string? VersionFileName { get; init; }
}

/// <summary>Downloaded files, under "{RootFolder}/{package}", fetched from the content host.</summary>
public sealed class DownloadCacheOptions
{
    public string RootFolder { get; init; } = Path.Combine(Application.PersistentDataPath, PackagePaths.BuiltInFolder);
    public required IContentHosts Remote { get; init; }
    public IBundleDecryption? Decryption { get; init; }
}

/// <summary>How a package starts when it can update from a content host.</summary>
public sealed class PackageStartOptions
{
    public BuiltInFilesOptions? Buildin { get; init; }
    public required DownloadCacheOptions Cache { get; init; }

    /// <summary>Bundle loads in flight at a time; 0 or less: no limit.</summary>
    public int BundleLoadingMaxConcurrency { get; init; }

    /// <summary>The PEM public key that manifests must be signed with.</summary>
    public string? ManifestPublicKeyPem { get; init; }
}
