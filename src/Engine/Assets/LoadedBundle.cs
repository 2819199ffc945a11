using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>A loaded bundle file: named assets (textures, texts, templates, audio, raw files) read from its bytes.</summary>
public sealed class LoadedBundle : EngineObject
{
    private Dictionary<string, BundleEntry> _entries;

    private LoadedBundle(string name, IReadOnlyList<BundleEntry> entries) : base(name) =>
        _entries = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);

    /// <summary>Reads a bundle from its (decrypted) bytes; null when the bytes are not a bundle.</summary>
    public static LoadedBundle? LoadFromMemory(byte[] data, string name = "bundle") => LoadFromMemory(data, name, out _);

    /// <summary>Reads a bundle from its (decrypted) bytes; null with the reason when the bytes are not a bundle.</summary>
    public static LoadedBundle? LoadFromMemory(byte[]? data, string name, out string? error)
    {
        if (data is null || data.Length == 0)
        {
            error = "the bundle file is empty";
            return null;
        }
        var entries = BundleFile.Read(data, out error);
        return entries is null ? null : new LoadedBundle(name, entries);
    }

    public bool IsUnloaded => IsDestroyed;

    public IEnumerable<string> GetAllAssetNames() => _entries.Keys;

    public bool Contains(string assetName) => _entries.ContainsKey(assetName);

    /// <summary>Builds the asset as <paramref name="type"/> (any object: its natural type); null with the reason when it cannot.</summary>
    public object? LoadAsset(string assetName, Type type, out string? error)
    {
        if (!TryEntry(assetName, type, out var entry, out error)) return null;
        return Build(entry, type, Decode(entry, type), out error, this);
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T), out _) as T;

    /// <summary>As <see cref="LoadAsset(string, Type, out string?)"/>, with the paths this bundle lacks resolved by <paramref name="outside"/>.</summary>
    internal object? LoadAsset(string assetName, Type type, Func<string, Type, object?>? outside, out string? error)
    {
        if (!TryEntry(assetName, type, out var entry, out error)) return null;
        return Build(entry, type, Decode(entry, type), out error, this, outside);
    }

    /// <summary>
    /// The part of a load that may run on any thread (image decoding); <see cref="Build"/> finishes it on the main thread.
    /// </summary>
    internal static object? Decode(BundleEntry entry, Type type)
    {
        if (entry.Kind != AssetKind.Texture) return null;
        // Pictures are named by their file name without extension, whatever folder they lie in.
        try { return Texture.FromImage(entry.Data.ToArray(), Path.GetFileNameWithoutExtension(entry.Name)); }
        catch (InvalidDataException) { return null; }
    }

    internal bool TryEntry(string assetName, Type type, out BundleEntry entry, out string? error)
    {
        error = null;
        if (IsUnloaded) error = $"bundle '{Name}' has been unloaded";
        else if (!_entries.TryGetValue(assetName, out entry)) error = $"bundle '{Name}' holds no asset '{assetName}'";
        else if (!AssetKinds.CanLoadAs(entry.Kind, type)) error = $"asset '{assetName}' is a {entry.Kind} and cannot load as {type.Name}";
        else return true;
        entry = default;
        return false;
    }

    /// <param name="owner">The bundle the entry came from: asset paths inside a template or data asset resolve against it first.</param>
    /// <param name="outside">Resolves the paths the owner lacks (assets of other bundles of the package), before the registered resolvers.</param>
    internal static object? Build(BundleEntry entry, Type type, object? decoded, out string? error, LoadedBundle? owner = null,
        Func<string, Type, object?>? outside = null)
    {
        error = null;
        using var scope = owner is null ? null : AssetResolvers.LocalScope(owner.ResolverWith(outside));
        switch (entry.Kind)
        {
            case AssetKind.Texture:
                if (decoded is not Texture texture)
                {
                    error = $"asset '{entry.Name}' is not a readable PNG or JPEG image";
                    return null;
                }
                return type == typeof(Sprite) ? Sprite.Create(texture) : texture;
            case AssetKind.Template:
                var template = Templates.Load(new TextAsset(entry.Data.ToArray()).Text, entry.Name);
                if (template is null) error = $"asset '{entry.Name}' is not a readable template";
                return template;
            case AssetKind.Data:
                var data = DataAssets.Load(new TextAsset(entry.Data.ToArray()).Text, entry.Name);
                if (data is null) error = $"asset '{entry.Name}' is not a readable data asset";
                return data;
            case AssetKind.Audio:
                return new AudioClip(entry.Data.ToArray(), Path.GetFileNameWithoutExtension(entry.Name));
            case AssetKind.Font:
                // Fonts are named like pictures: by file name without extension.
                try { return Font.FromBytes(entry.Data.ToArray(), 0, Path.GetFileNameWithoutExtension(entry.Name)); }
                catch (InvalidDataException e)
                {
                    error = $"asset '{entry.Name}' is not a usable font: {e.Message}";
                    return null;
                }
            default:
                return new TextAsset(entry.Data.ToArray(), Path.GetFileNameWithoutExtension(entry.Name));
        }
    }

    private readonly Dictionary<string, object?> _builtInside = new(StringComparer.Ordinal);
    private int _resolving;

    // A path of a template's or data asset's field, as written ("ui/x.png") or as a location ("Assets/ui/x.png"),
    // built once per bundle; assets that refer to each other in a ring get null.
    private Func<string, Type, object?> ResolverWith(Func<string, Type, object?>? outside) =>
        outside is null ? (path, type) => ResolveInside(path, type, null) : (path, type) => ResolveInside(path, type, outside) ?? outside(path, type);

    private object? ResolveInside(string path, Type type, Func<string, Type, object?>? outside)
    {
        var location = _entries.ContainsKey(path) ? path : "Assets/" + path;
        if (!_entries.TryGetValue(location, out var entry)) return null;
        if (_builtInside.TryGetValue(location, out var built)) return built;
        if (_resolving > 8) return null;
        var asType = AssetKinds.CanLoadAs(entry.Kind, type) ? type : AssetKinds.NaturalType(entry.Kind);
        _resolving++;
        try
        {
            built = Build(entry, asType, Decode(entry, asType), out _, this, outside);
        }
        finally { _resolving--; }
        _builtInside[location] = built;
        return built;
    }

    /// <summary>Drops the bundle's bytes; assets already built stay usable.</summary>
    public void Unload()
    {
        _entries = new Dictionary<string, BundleEntry>();
        IsDestroyed = true;
    }
}
