using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// Object templates stored in the scene format with a single root ("&lt;name&gt;.template.json"). A loaded template
/// is kept out of every scene, under an inactive holder: it is never awoken, never found by name and never
/// destroyed by a scene load. Copies made with <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/> are live.
/// </summary>
public static class Templates
{
    public const string Extension = ".template.json";

    /// <summary>Templates may also be named "&lt;name&gt;.prefab"; the content is the same format.</summary>
    public const string PrefabExtension = ".prefab";
    private static GameObject? _holder;
    private static GameLoop? _holderLoop;

    /// <summary>Loads a template file; null (after logging why) when it cannot be read or holds no single root.</summary>
    public static GameObject? LoadFile(string path)
    {
        var json = SceneSerializer.ReadFile(path);
        return json is null ? null : Load(json, path);
    }

    /// <param name="source">Names the text in error messages (a file path).</param>
    public static GameObject? Load(string json, string source = "template text")
    {
        var doc = SceneSerializer.Parse(json, source);
        if (doc is null) return null;
        if (doc["objects"] is JsonArray { Count: not 1 } objects)
        {
            EngineLog.LogError($"{source}: a template holds exactly one root object, this one has {objects.Count}; nothing was loaded.");
            return null;
        }
        var roots = new SceneReader(source).Build(doc, Holder().Transform);
        return roots.Count == 1 ? roots[0] : null;
    }

    // One holder per frame loop, in a scene of its own that is not among the loaded scenes.
    private static GameObject Holder()
    {
        if (_holderLoop == GameLoop.Current && _holder.IsAlive()) return _holder!;
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        holder.Scene.RemoveRoot(holder);
        new Scene("Templates").AddRoot(holder);
        _holderLoop = GameLoop.Current;
        return _holder = holder;
    }
}
