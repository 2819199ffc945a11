namespace Engine.Assets;

/// <summary>
/// Downloaded files of a package: "files/{hash}.bundle" and "manifests/{package}_{version}.json|.hash|.sig".
/// Files are written whole (temporary file, then rename) and only after they were checked.
/// </summary>
internal sealed class DownloadCache
{
    private readonly DownloadCacheOptions _p;

    public DownloadCache(string packageName, DownloadCacheOptions parameters)
    {
        _p = parameters;
        Folder = Path.Combine(parameters.RootFolder, packageName);
        FilesFolder = Path.Combine(Folder, "files");
        ManifestFolder = Path.Combine(Folder, "manifests");
    }

    public string Folder { get; }
    public string FilesFolder { get; }
    public string ManifestFolder { get; }
    public IContentHosts Remote => _p.Remote;
    public IBundleDecryption? Decryption => _p.Decryption;

    public string BundlePath(BundleRecord bundle) => Path.Combine(FilesFolder, bundle.FileName);

    /// <summary>Cached with the manifest's size (its hash was checked when it was written).</summary>
    public bool Has(BundleRecord bundle)
    {
        var info = new FileInfo(BundlePath(bundle));
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>A new temporary file name beside the bundle files (the folder is created); such names are never read as bundles.</summary>
    public string NewTemporaryPath(BundleRecord bundle)
    {
        Directory.CreateDirectory(FilesFolder);
        return Path.Combine(FilesFolder, $".{bundle.FileName}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>Renames a temporary file whose size and hash were checked into the bundle's place.</summary>
    public void CommitBundle(string verifiedTemporaryFile, BundleRecord bundle) => File.Move(verifiedTemporaryFile, BundlePath(bundle), overwrite: true);

    public void Delete(BundleRecord bundle)
    {
        try { File.Delete(BundlePath(bundle)); }
        catch (IOException e) { EngineLog.LogWarning($"Could not delete the cached bundle {bundle.Name}: {e.Message}"); }
    }

    /// <summary>A cached manifest file; null when absent, thrown when unreadable.</summary>
    public byte[]? ReadManifestFile(string fileName) => OptionalFile.ReadAllBytes(Path.Combine(ManifestFolder, fileName));

    public void WriteManifestFile(string fileName, byte[] bytes) => AtomicFile.WriteAllBytes(Path.Combine(ManifestFolder, fileName), bytes);

    /// <summary>Removes every cached bundle file (manifests stay).</summary>
    public void ClearBundles()
    {
        if (Directory.Exists(FilesFolder)) Directory.Delete(FilesFolder, recursive: true);
    }
}
