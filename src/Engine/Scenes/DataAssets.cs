using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// An asset that holds values rather than objects: a subclass's stored members (the kinds a scene file holds,
/// nested records included) are read from a JSON file "&lt;name&gt;.asset".
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base("DataAsset") { }
}

/// <summary>Reads data assets: <c>{ "type": "TypeName", "fields": { ... } }</c>, the type named as components are.</summary>
public static class DataAssets
{
    public const string Extension = ".asset";

    /// <summary>The data asset of a file; null (after logging why) when it is missing or cannot be read.</summary>
    public static DataAsset? LoadFile(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"{path}: the data asset cannot be read ({e.Message}); nothing was loaded.");
            return null;
        }
        return Load(json, path);
    }

    /// <summary>
    /// Makes scene and template fields of data asset types take <c>{"asset": "path"}</c> as a ".asset" file below
    /// <paramref name="folder"/>; a path that leaves the folder names no asset. Each file is read once per frame loop,
    /// so every field naming it shares one asset.
    /// </summary>
    public static void ResolveFilesUnder(string folder)
    {
        var root = Path.GetFullPath(folder);
        var loaded = new Dictionary<string, DataAsset?>(StringComparer.Ordinal);
        AssetResolvers.Register<DataAsset>(path =>
        {
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (!full.EndsWith(Extension, StringComparison.Ordinal) || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return null;
            if (!loaded.TryGetValue(full, out var asset)) loaded[full] = asset = File.Exists(full) ? LoadFile(full) : null;
            return asset;
        });
    }

    /// <summary>The data asset the text describes; null (after logging why) when it cannot be read.</summary>
    public static DataAsset? Load(string json, string source = "data asset text")
    {
        var doc = SceneSerializer.Parse(json, source);
        if (doc is null) return null;
        if (doc["type"] is not JsonValue t || !t.TryGetValue<string>(out var typeName))
        {
            EngineLog.LogError($"{source}: a data asset needs \"type\"; nothing was loaded.");
            return null;
        }
        var type = ComponentTypes.Find(typeName, out var error);
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type))
        {
            EngineLog.LogError($"{source}: {error ?? $"{typeName} is not a data asset type"}; nothing was loaded.");
            return null;
        }
        DataAsset asset;
        try { asset = (DataAsset)Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            EngineLog.LogError($"{source}: creating {typeName} failed: {(e.InnerException ?? e).Message}");
            return null;
        }
        asset.Name = Path.GetFileNameWithoutExtension(source);
        if (doc["fields"] is JsonObject fields) new SceneReader(source).SetRecordFields(asset, fields, type.Name);
        return asset;
    }
}
