/*
 * Holds a package's bundles and assets in memory and converts them to and from JSON. Outside bytes
 * enter through Parse, which runs ParseOrThrow and turns the expected exceptions into a null
 * result with a reason. ParseOrThrow checks the records and the references between them before it
 * calls the constructor, which builds the name indexes behind the lookups. A manifest built
 * directly through the constructor skips those checks, so its caller must supply dependency names
 * that exist.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Assets;

/// <summary>One bundle of a manifest. Its file is stored (built in, cached, on the content host) as "{Hash}.bundle".</summary>
public sealed class BundleRecord
{
    public const int NoLevel = 999999;
    /// <summary>
    /// Null until Level is first read. The result is then kept, so a later change to the list
    /// behind Tags would not be seen.
    /// </summary>
    private int? _level;

    public required string Name { get; init; }
    public required long Size { get; init; }
    /// <summary>SHA-256 of the stored (possibly encrypted) file, lower-case hexadecimal.</summary>
    public required string Hash { get; init; }
    public bool Encrypted { get; init; }
    public IReadOnlyList<string> Tags { get; init; } = [];
    public IReadOnlyList<string> Dependencies { get; init; } = [];

    public string FileName => Hash + ".bundle";

    /// <summary>The smallest tag that reads as a 32-bit integer; <see cref="NoLevel"/> when none does. Computed once.</summary>
    public int Level => _level ??= ComputeLevel(Tags);

    /// <summary>
    /// Tags that are not integers are skipped: "ui", "20", "3" gives 3.
    /// </summary>
    internal static int ComputeLevel(IEnumerable<string> tags)
    {
        var level = NoLevel;
        // Tracked apart from the level because a real tag may exceed NoLevel: the single tag
        // "1000000" must give 1000000, while a plain minimum against the start value would give
        // 999999.
        var found = false;
        foreach (var tag in tags)
        {
            // Accepts a leading sign and surrounding spaces; text such as "1.5" or a number beyond
            // 32 bits is passed over. The invariant culture keeps the result independent of the
            // machine's settings.
            if (!int.TryParse(tag, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) continue;
            level = found ? Math.Min(level, n) : n;
            found = true;
        }
        return level;
    }
}

/// <summary>One asset of a manifest: its location (e.g. "Assets/ui/icon.png"), its bundle and its kind.</summary>
public sealed record AssetRecord(string Location, string Bundle, AssetKind Kind);

/// <summary>
/// The package manifest (docs/asset-formats.md): a JSON object with "FileVersion", "LuaVersion", "PackageName",
/// "PackageVersion", "Bundles" and "Assets". Parsing checks every record and every reference between them.
/// </summary>
public sealed class PackageManifest
{
    public const string CurrentFileVersion = "1";

    private readonly Dictionary<string, BundleRecord> _bundles;
    private readonly Dictionary<string, AssetRecord> _assets;

    public PackageManifest(string packageName, string packageVersion, string luaVersion, IReadOnlyList<BundleRecord> bundles, IReadOnlyList<AssetRecord> assets)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        LuaVersion = luaVersion;
        Bundles = bundles;
        Assets = assets;
        // ToDictionary throws ArgumentException on a repeated key, which Parse does not catch;
        // ParseOrThrow therefore rejects duplicates itself beforehand.
        _bundles = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _assets = assets.ToDictionary(a => a.Location, StringComparer.Ordinal);
    }

    public string FileVersion => CurrentFileVersion;
    public string LuaVersion { get; }
    public string PackageName { get; }
    public string PackageVersion { get; }
    /// <summary>The bundles in manifest order.</summary>
    public IReadOnlyList<BundleRecord> Bundles { get; }
    public IReadOnlyList<AssetRecord> Assets { get; }

    /// <summary>
    /// Lookups are case-sensitive and give null for an unknown name.
    /// </summary>
    public BundleRecord? FindBundle(string name) => _bundles.GetValueOrDefault(name);
    public AssetRecord? FindAsset(string location) => _assets.GetValueOrDefault(location);

    /// <summary>The bundle and all bundles it depends on, directly or not (each once, the bundle first).</summary>
    public IReadOnlyList<BundleRecord> WithDependencies(BundleRecord bundle)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle.Name };
        var all = new List<BundleRecord> { bundle };
        // The list is also the work queue: it grows while the index walks it, so Count must be
        // read again on each pass. The set stops repeats and cycles: if A needs B and C, and B
        // needs C and A, the result is A, B, C. A dependency name missing from the index throws
        // KeyNotFoundException.
        for (var i = 0; i < all.Count; i++)
            foreach (var dep in all[i].Dependencies)
                if (seen.Add(dep)) all.Add(_bundles[dep]);
        return all;
    }

    public string ToJson()
    {
        // The keys must stay the same as those ParseOrThrow reads, and the asset kind is written
        // as its enum name because it is parsed back from text.
        var root = new JsonObject
        {
            ["FileVersion"] = FileVersion,
            ["LuaVersion"] = LuaVersion,
            ["PackageName"] = PackageName,
            ["PackageVersion"] = PackageVersion,
            ["Bundles"] = new JsonArray(Bundles.Select(b => (JsonNode)new JsonObject
            {
                ["Name"] = b.Name,
                ["Size"] = b.Size,
                ["Hash"] = b.Hash,
                ["Encrypted"] = b.Encrypted,
                ["Tags"] = new JsonArray(b.Tags.Select(t => (JsonNode)t).ToArray()),
                ["Dependencies"] = new JsonArray(b.Dependencies.Select(d => (JsonNode)d).ToArray()),
            }).ToArray()),
            ["Assets"] = new JsonArray(Assets.Select(a => (JsonNode)new JsonObject
            {
                ["Location"] = a.Location,
                ["Bundle"] = a.Bundle,
                ["Type"] = a.Kind.ToString(),
            }).ToArray()),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads and checks a manifest; null with the reason when it is malformed.</summary>
    public static PackageManifest? Parse(ReadOnlySpan<byte> json, out string? error)
    {
        // The caught types cover bad JSON syntax (JsonException), a missing property
        // (KeyNotFoundException), a value of the wrong JSON kind (InvalidOperationException), and
        // a number out of range or a failed check (FormatException). Other exceptions reach the
        // caller.
        try
        {
            var manifest = ParseOrThrow(json);
            error = null;
            return manifest;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            error = "malformed manifest: " + e.Message;
            return null;
        }
    }

    private static PackageManifest ParseOrThrow(ReadOnlySpan<byte> json)
    {
        // The document needs memory that outlives the span, hence the copy. It is disposed on
        // return, so whatever goes into the records must be read out by then. Nesting deeper than
        // 16 levels is a JsonException.
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        var fileVersion = Text(root, "FileVersion");
        // Checked before the other fields, so that another layout is reported as unsupported and
        // not as a missing property.
        if (fileVersion != CurrentFileVersion) throw new FormatException($"file version '{fileVersion}' is not supported");
        var bundles = new List<BundleRecord>();
        foreach (var b in root.GetProperty("Bundles").EnumerateArray())
        {
            // Encrypted, Tags and Dependencies may be absent, but the other properties must exist.
            // ToArray runs the lazy queries now, while the document is still open.
            var record = new BundleRecord
            {
                Name = Text(b, "Name"),
                Size = b.GetProperty("Size").GetInt64(),
                Hash = Text(b, "Hash"),
                Encrypted = b.TryGetProperty("Encrypted", out var enc) && enc.GetBoolean(),
                Tags = b.TryGetProperty("Tags", out var tags) ? tags.EnumerateArray().Select(t => t.GetString() ?? "").ToArray() : [],
                Dependencies = b.TryGetProperty("Dependencies", out var deps) ? deps.EnumerateArray().Select(d => d.GetString() ?? "").ToArray() : [],
            };
            if (!PackagePaths.IsBundleName(record.Name)) throw new FormatException($"bundle name '{record.Name}' is empty or holds control characters");
            if (record.Size < 0) throw new FormatException($"bundle '{record.Name}' has a negative size");
            // The hash becomes the file name, so limiting it to 64 lower-case hexadecimal digits
            // also keeps path characters out.
            if (!PackagePaths.IsSha256Hex(record.Hash)) throw new FormatException($"bundle '{record.Name}' has no SHA-256 hash");
            bundles.Add(record);
        }
        // References are checked only after all bundles are read, so a bundle may depend on one
        // listed later. Cycles are accepted here; WithDependencies copes with them.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in bundles)
            if (!names.Add(b.Name)) throw new FormatException($"bundle '{b.Name}' appears twice");
        foreach (var b in bundles)
            foreach (var dep in b.Dependencies)
                if (!names.Contains(dep)) throw new FormatException($"bundle '{b.Name}' depends on the unknown bundle '{dep}'");

        var assets = new List<AssetRecord>();
        var locations = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in root.GetProperty("Assets").EnumerateArray())
        {
            var type = Text(a, "Type");
            // TryParse also accepts numeric text, even for a value the enum lacks; IsDefined turns
            // that away.
            if (!Enum.TryParse<AssetKind>(type, out var kind) || !Enum.IsDefined(kind)) throw new FormatException($"unknown asset type '{type}'");
            var asset = new AssetRecord(Text(a, "Location"), Text(a, "Bundle"), kind);
            if (!names.Contains(asset.Bundle)) throw new FormatException($"asset '{asset.Location}' names the unknown bundle '{asset.Bundle}'");
            if (!locations.Add(asset.Location)) throw new FormatException($"asset '{asset.Location}' appears twice");
            assets.Add(asset);
        }
        return new PackageManifest(Text(root, "PackageName"), Text(root, "PackageVersion"),
            root.TryGetProperty("LuaVersion", out var lua) ? lua.GetString() ?? "" : "", bundles, assets);
    }

    /// <summary>
    /// A missing key or a non-string value throws from the JSON calls, and a JSON null throws here;
    /// Parse reports all three.
    /// </summary>
    private static string Text(JsonElement element, string key) =>
        element.GetProperty(key).GetString() ?? throw new FormatException($"'{key}' is null");
}
