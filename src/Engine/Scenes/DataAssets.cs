using System.Text.Json.Nodes;

namespace Engine;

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
