using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Rendering.Text;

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
            var entries = ContentFiles.Collect(o.ContentFolder, map, definition)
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
        var builtInFolder = o.BuiltInFolder is { } app ? Path.Combine(app, PackagePaths.BuiltInFolder, map.PackageName) : null;
        var manifestName = PackagePaths.ManifestFileName(map.PackageName, version);
        var signatureName = PackagePaths.ManifestSignatureFileName(map.PackageName, version);
        var signature = KeptSignature(builtInFolder, manifestName, signatureName, manifestBytes, o.SigningKeyPem) ?? Sign(manifestBytes, o.SigningKeyPem);
        var index = new Dictionary<string, byte[]>
        {
            [PackagePaths.VersionFileName(map.PackageName)] = Encoding.UTF8.GetBytes(version),
            [manifestName] = manifestBytes,
            [PackagePaths.ManifestHashFileName(map.PackageName, version)] = Encoding.ASCII.GetBytes(ManifestVerifier.Sha256Hex(manifestBytes)),
            [signatureName] = Encoding.ASCII.GetBytes(signature),
        };

        if (o.HostFolder is { } host) WriteFolder(host, index.Concat(files));
        if (builtInFolder is { } folder)
        {
            var catalog = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(
                new { PackageName = map.PackageName, PackageVersion = version, Files = builtIn }, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            WriteFolder(folder, index.Append(new(PackagePaths.CatalogFileName, catalog)).Concat(files.Where(f => builtIn.Contains(f.Key))));
        }
        return new Result(manifest, files, notes);
    }

    public static string Sign(byte[] manifest, string privateKeyPem)
    {
        using var key = SigningKey(privateKeyPem);
        return Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// The signature written beside the same manifest by an earlier build, while it holds under the signing key: a
    /// rebuild of unchanged sources then changes no file (ECDSA draws a new nonce for every signature).
    /// </summary>
    private static string? KeptSignature(string? folder, string manifestName, string signatureName, byte[] manifest, string privateKeyPem)
    {
        if (folder is null) return null;
        var manifestPath = Path.Combine(folder, manifestName);
        var signaturePath = Path.Combine(folder, signatureName);
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath) || !File.ReadAllBytes(manifestPath).AsSpan().SequenceEqual(manifest)) return null;
        var signature = File.ReadAllText(signaturePath);
        var bytes = new byte[signature.Length];
        using var key = SigningKey(privateKeyPem);
        return Convert.TryFromBase64String(signature, bytes, out var length) && key.VerifyData(manifest, bytes.AsSpan(0, length), HashAlgorithmName.SHA256) ? signature : null;
    }

    private static ECDsa SigningKey(string privateKeyPem)
    {
        var key = ECDsa.Create();
        try { key.ImportFromPem(privateKeyPem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildException("the signing key is not a PEM ECDSA private key");
        }
        return key;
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

    private static void WriteFolder(string folder, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files) Engine.Platform.AtomicFile.WriteAllBytes(Path.Combine(folder, name), bytes);
    }
}
