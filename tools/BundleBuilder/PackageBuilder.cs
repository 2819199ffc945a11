using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Assets;

namespace BundleBuilder;

/// <summary>What to build and where.</summary>
public sealed class BuildOptions
{
    public required string ContentFolder { get; init; }
    public required BundleMap Map { get; init; }
    /// <summary>The application package folder; the package goes to "{folder}/bundles/{package}". None: not written.</summary>
    public string? BuiltInFolder { get; init; }
    /// <summary>The content-host folder (version file, manifest and every bundle, flat). None: not written.</summary>
    public string? HostFolder { get; init; }
    /// <summary>The bundle key that encrypted bundles are XORed with (the game's bundle key setting).</summary>
    public required string BundleKey { get; init; }
    /// <summary>The PEM private key (ECDSA P-256) that signs the manifest.</summary>
    public required string SigningKeyPem { get; init; }
    /// <summary>Replaces the map's package version.</summary>
    public string? PackageVersion { get; init; }
}

/// <summary>
/// Builds a package from a content folder and a bundle map: bundle files (entries sorted by name, so that the
/// same content gives the same bytes), encrypted ones XORed with the bundle key, a manifest with its SHA-256
/// hash file and ECDSA signature, the version file, and for the application a catalog of the built-in bundles.
/// </summary>
public static class PackageBuilder
{
    /// <param name="Notes">What the builder changed on the way (pictures converted), one line each.</param>
    public sealed record Result(PackageManifest Manifest, IReadOnlyDictionary<string, byte[]> BundleFiles, IReadOnlyList<string> Notes);

    public static Result Build(BuildOptions o)
    {
        var map = o.Map;
        var version = o.PackageVersion ?? map.PackageVersion;
        if (!PackagePaths.IsValidVersion(version)) throw new BuildException($"'{version}' is not a valid package version");
        var key = Encoding.UTF8.GetBytes(o.BundleKey ?? "");
        if (map.Bundles.Any(b => b.Encrypted) && key.Length == 0) throw new BuildException("the bundle key is empty: encrypted bundles need a key");

        var records = new List<BundleRecord>();
        var assets = new List<AssetRecord>();
        var files = new Dictionary<string, byte[]>();
        var builtIn = new List<string>();
        var notes = new List<string>();
        foreach (var definition in map.Bundles)
        {
            var entries = CollectFiles(o.ContentFolder, definition)
                .Select(f => PictureEntries.Prepare(f.Location, File.ReadAllBytes(f.Path), notes))
                .ToList();
            foreach (var e in entries) assets.Add(new AssetRecord(e.Name, definition.Name, e.Kind));
            foreach (var font in entries.Where(e => e.Kind == AssetKind.Font)) CheckFont(font);
            var bytes = BundleFile.Write(entries);
            if (definition.Encrypted) XorCipher.Apply(bytes, key);
            var record = new BundleRecord
            {
                Name = definition.Name, Size = bytes.Length, Hash = ManifestVerifier.Sha256Hex(bytes), Encrypted = definition.Encrypted,
                Tags = definition.Tags.ToArray(), Dependencies = definition.Dependencies.ToArray(),
            };
            records.Add(record);
            files[record.FileName] = bytes;
            if (definition.BuiltIn) builtIn.Add(record.FileName);
        }
        var duplicate = assets.GroupBy(a => a.Location).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new BuildException($"{duplicate.Key} is included in more than one bundle");

        var manifest = new PackageManifest(map.PackageName, version, map.LuaVersion, records, assets);
        var manifestBytes = Encoding.UTF8.GetBytes(manifest.ToJson());
        // Parsing checks the records and references just as the game will.
        if (PackageManifest.Parse(manifestBytes, out var error) is null) throw new BuildException(error!);
        var index = new Dictionary<string, byte[]>
        {
            [PackagePaths.VersionFileName(map.PackageName)] = Encoding.UTF8.GetBytes(version),
            [PackagePaths.ManifestFileName(map.PackageName, version)] = manifestBytes,
            [PackagePaths.ManifestHashFileName(map.PackageName, version)] = Encoding.ASCII.GetBytes(ManifestVerifier.Sha256Hex(manifestBytes)),
            [PackagePaths.ManifestSignatureFileName(map.PackageName, version)] = Encoding.ASCII.GetBytes(Sign(manifestBytes, o.SigningKeyPem)),
        };

        if (o.HostFolder is { } host) WriteFolder(host, index.Concat(files));
        if (o.BuiltInFolder is { } app)
        {
            var catalog = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(
                new { PackageName = map.PackageName, PackageVersion = version, Files = builtIn }, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            var folder = Path.Combine(app, PackagePaths.BuiltInFolder, map.PackageName);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            WriteFolder(folder, index.Append(new(PackagePaths.CatalogFileName, catalog)).Concat(files.Where(f => builtIn.Contains(f.Key))));
        }
        return new Result(manifest, files, notes);
    }

    public static string Sign(byte[] manifest, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        try { key.ImportFromPem(privateKeyPem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException) { throw new BuildException("the signing key is not a PEM ECDSA private key"); }
        return Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256));
    }

    /// <summary>A new ECDSA P-256 key pair as PEM texts (private, public).</summary>
    public static (string PrivatePem, string PublicPem) NewSigningKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    // A font the game could not open would only fail when a screen first shows it.
    private static void CheckFont(BundleEntry entry)
    {
        try { Font.FromBytes(entry.Data.ToArray(), 0, entry.Name); }
        catch (InvalidDataException e) { throw new BuildException($"{entry.Name}: {e.Message}"); }
    }

    private static IEnumerable<(string Path, string Location)> CollectFiles(string contentFolder, BundleDefinition definition)
    {
        var root = Path.GetFullPath(contentFolder);
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var include in definition.Include)
        {
            var full = Path.GetFullPath(Path.Combine(root, include));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != root)
                throw new BuildException($"bundle {definition.Name}: '{include}' lies outside the content folder");
            IEnumerable<string> paths = File.Exists(full) ? [full]
                : Directory.Exists(full) ? Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                : throw new BuildException($"bundle {definition.Name}: '{include}' does not exist in {root}");
            foreach (var path in paths)
                found["Assets/" + Path.GetRelativePath(root, path).Replace('\\', '/')] = path;
        }
        return found.Select(f => (f.Value, f.Key));
    }

    private static void WriteFolder(string folder, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files) Engine.AtomicFile.WriteAllBytes(Path.Combine(folder, name), bytes);
    }
}
