using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// Downloaded files of a package: "files/{hash}.bundle" and "manifests/{package}_{version}.json|.hash|.sig".
/// Files are written whole (temporary or partial file, then rename) and only after they were checked; a bundle's
/// partial file ("files/.{hash}.bundle.part") holds the beginning of an unfinished download.
/// </summary>
internal sealed class DownloadCache
{
    private const string PartialExtension = ".part", TemporaryExtension = ".tmp";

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

    /// <summary>The partial file of a bundle being downloaded: kept across tries and runs so that its download resumes.</summary>
    public string PartialPath(BundleRecord bundle) => Path.Combine(FilesFolder, $".{bundle.FileName}{PartialExtension}");

    /// <summary>
    /// Opens the bundle's partial file for one try alone (the folder is created). While another download holds it,
    /// the try gets a temporary file of its own, which nothing resumes. Such names are never read as bundles.
    /// </summary>
    public FileStream OpenPartialFile(BundleRecord bundle)
    {
        Directory.CreateDirectory(FilesFolder);
        try { return new FileStream(PartialPath(bundle), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
        catch (IOException)
        {
            var temporary = Path.Combine(FilesFolder, $".{bundle.FileName}.{Guid.NewGuid():N}{TemporaryExtension}");
            return new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
    }

    /// <summary>Closes a try's file; deletes it unless it is a partial file worth resuming (<paramref name="keep"/> and not empty).</summary>
    public void ClosePartialFile(FileStream file, bool keep)
    {
        try
        {
            // Deleted while still held, so that no other download opens it in between.
            if (!keep || file.Length == 0 || file.Name.EndsWith(TemporaryExtension, StringComparison.Ordinal)) File.Delete(file.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        finally { file.Dispose(); }
    }

    /// <summary>Renames a file whose size and hash were checked into the bundle's place.</summary>
    public void CommitBundle(string verifiedFile, BundleRecord bundle) => File.Move(verifiedFile, BundlePath(bundle), overwrite: true);

    /// <summary>
    /// At the package's start: deletes the temporary files that no write finished (a crash or a kill in the
    /// middle), beside the bundles and the manifests. Partial files stay, to be resumed.
    /// </summary>
    public void RemoveUnfinishedFiles()
    {
        foreach (var folder in new[] { FilesFolder, ManifestFolder }) DeleteFiles(folder, ".*" + TemporaryExtension, _ => true);
    }

    /// <summary>Deletes the partial files of bundles that <paramref name="bundles"/> (the active manifest's) do not hold: nothing will finish them.</summary>
    public void RemovePartialFilesExcept(IEnumerable<BundleRecord> bundles)
    {
        var wanted = bundles.Select(PartialPath).ToHashSet(StringComparer.Ordinal);
        DeleteFiles(FilesFolder, ".*" + PartialExtension, path => !wanted.Contains(path));
    }

    private static void DeleteFiles(string folder, string pattern, Func<string, bool> unwanted)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.EnumerateFiles(folder, pattern).Where(unwanted).ToArray())
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.LogWarning($"Could not delete the unfinished file {path}: {e.Message}"); }
        }
    }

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
