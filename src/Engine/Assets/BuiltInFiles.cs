using System.Text.Json;

namespace Engine.Assets;

/// <summary>The package's files inside the application: the version file, manifests, the catalog and bundles.</summary>
internal sealed class BuiltInFiles
{
    private readonly BuiltInFilesOptions _p;
    private HashSet<string> _files = new(StringComparer.Ordinal);

    public BuiltInFiles(string packageName, BuiltInFilesOptions parameters)
    {
        _p = parameters;
        PackageName = packageName;
        Folder = Path.Combine(parameters.RootFolder, PackagePaths.BuiltInFolder, packageName);
    }

    public string PackageName { get; }
    public string Folder { get; }
    public IBundleDecryption? Decryption => _p.Decryption;

    /// <summary>Reads the catalog; a package without one has no built-in bundles. False with the reason when it is malformed.</summary>
    public bool LoadCatalog(out string? error)
    {
        error = null;
        try
        {
            var bytes = ReadIndexFile(PackagePaths.CatalogFileName);
            if (bytes is null) return true;
            using var doc = JsonDocument.Parse(bytes);
            _files = doc.RootElement.GetProperty("Files").EnumerateArray()
                .Select(f => f.GetString() ?? throw new FormatException("a file name is null"))
                .ToHashSet(StringComparer.Ordinal);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            error = $"the built-in catalog {PathOf(PackagePaths.CatalogFileName)} is malformed: {e.Message}";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the built-in catalog could not be read: {e.Message}";
            return false;
        }
    }

    public bool Has(BundleRecord bundle) => _files.Contains(bundle.FileName);

    public string PathOf(string fileName) => Path.Combine(Folder, _p.RemapFileName?.Invoke(fileName) ?? fileName);

    public string BundlePath(BundleRecord bundle) => PathOf(bundle.FileName);

    public string VersionFilePath => Path.Combine(Folder, _p.VersionFileName ?? PackagePaths.VersionFileName(PackageName));

    /// <summary>The catalog or a manifest file (unscrambled when builds scramble them); null when absent, thrown when unreadable.</summary>
    public byte[]? ReadIndexFile(string fileName)
    {
        var bytes = OptionalFile.ReadAllBytes(PathOf(fileName));
        if (bytes is not null) _p.UnscrambleIndexFile?.Invoke(bytes);
        return bytes;
    }
}
