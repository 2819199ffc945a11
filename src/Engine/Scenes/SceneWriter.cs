/*
 * Builds the JSON model of one or more object trees. Write first collects the objects and
 * components of all roots into _inside, so that Encode can tell an inside reference from an
 * outside one even when its target is written later. It then goes down each tree through
 * WriteObject, WriteComponent and Encode, which ask for ids as references turn up, and only at the
 * end puts those ids into the nodes remembered in _nodes. References that leave the trees go
 * through Outside, which fills Live when keepLive is set.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// Turns object trees into the scene model. References into the written trees become {"ref": id}; everything else
/// that is referenced is either an asset written by path ({"asset": path}) or, for an in-memory copy, the live
/// object itself ({"live": index} into <see cref="Live"/>), so that a copy keeps pointing at it.
/// </summary>
internal sealed class SceneWriter(bool keepLive)
{
    private readonly HashSet<EngineObject> _inside = new();
    /// <summary>
    /// Remembers the node of each written object and component, since a reference to it may turn up
    /// before or after the node is made.
    /// </summary>
    private readonly Dictionary<EngineObject, JsonObject> _nodes = new();
    private readonly Dictionary<EngineObject, int> _ids = new();
    /// <summary>
    /// Compares by reference, so two distinct objects that count as equal still get a slot each.
    /// </summary>
    private readonly Dictionary<object, int> _liveIndex = new(ReferenceEqualityComparer.Instance);

    /// <summary>The live objects an in-memory model refers to.</summary>
    public List<object> Live { get; } = new();

    public JsonObject Write(IEnumerable<GameObject> roots)
    {
        var list = roots.ToList();
        foreach (var root in list) Collect(root);
        var objects = new JsonArray();
        foreach (var root in list) objects.Add(WriteObject(root, ""));
        // Ids go in front of the entries they name, once every reference is known.
        foreach (var (target, id) in _ids.OrderBy(p => p.Value)) _nodes[target].Insert(0, "id", id);
        return new JsonObject { ["objects"] = objects };
    }

    /// <summary>The id that names this object or component of the written trees.</summary>
    public int IdOf(EngineObject target)
    {
        // Ids count up from 1 in the order in which references are first met, not in tree order:
        // the first target gets 1, the next new one 2, and a repeated target keeps its number. An
        // object that nothing refers to gets no id.
        if (!_ids.TryGetValue(target, out var id)) _ids[target] = id = _ids.Count + 1;
        return id;
    }

    private void Collect(GameObject go)
    {
        _inside.Add(go);
        foreach (var c in go.ComponentList) _inside.Add(c);
        foreach (var child in go.Transform.Children) Collect(child.GameObject);
    }

    private JsonObject WriteObject(GameObject go, string parentPath)
    {
        var path = parentPath.Length == 0 ? go.Name : $"{parentPath}/{go.Name}";
        var node = new JsonObject { ["name"] = go.Name };
        // Tag, layer and active state are written only when they differ from "Untagged", 0 and
        // true, so a missing key stands for that value.
        if (go.Tag != "Untagged") node["tag"] = go.Tag;
        if (go.Layer != 0) node["layer"] = go.Layer;
        if (!go.ActiveSelf) node["active"] = false;
        _nodes[go] = node;

        // The key already says that this is a transform, so a type name is needed only for a
        // subclass. The component loop below skips it for the same reason.
        node["transform"] = WriteComponent(go.Transform, path, writeType: go.Transform.GetType() != typeof(Transform));
        var components = new JsonArray();
        foreach (var c in go.ComponentList)
            if (c is not Transform && !c.IsDestroyed) components.Add(WriteComponent(c, path, writeType: true));
        if (components.Count > 0) node["components"] = components;

        if (go.Transform.ChildCount > 0)
            node["children"] = new JsonArray(go.Transform.Children.Select(t => (JsonNode)WriteObject(t.GameObject, path)).ToArray());
        return node;
    }

    private JsonObject WriteComponent(Component c, string path, bool writeType)
    {
        var node = new JsonObject();
        if (writeType) node["type"] = ComponentTypes.NameOf(c.GetType());
        if (c is Behaviour { Enabled: false }) node["enabled"] = false;
        _nodes[c] = node;
        var fields = new JsonObject();
        foreach (var member in SerializedMembers.For(c.GetType()))
        {
            var where = new FieldPath($"object '{path}', component {c.GetType().Name}", member.Name);
            // Caught per member, so a getter or value that throws costs only its own field: the
            // key stays absent and the rest of the component is still written.
            try { fields[member.Name] = Encode(member.Get(c), member.Type, where); }
            catch (Exception e) { EngineLog.LogError($"Saving {where} failed: {e.Message}"); }
        }
        if (fields.Count > 0) node["fields"] = fields;
        return node;
    }

    private JsonNode? Encode(object? value, Type type, FieldPath where)
    {
        if (value is null) return null;
        // The declared type of the member picks the form, not the type of the value.
        var kind = ValueKinds.Of(type);
        switch (kind)
        {
            case ValueKind.Sequence:
                var elementType = ValueKinds.ElementType(type)!;
                var array = new JsonArray();
                var i = 0;
                foreach (var item in (System.Collections.IEnumerable)value) array.Add(Encode(item, elementType, where.Element(i++)));
                return array;
            case ValueKind.ObjectRef or ValueKind.ComponentRef:
                var target = (EngineObject)value;
                // Must come before the _inside test: destroyed components are collected as well
                // but WriteObject gives them no node, so an id for one would make the last loop of
                // Write fail on its lookup.
                if (target.IsDestroyed) return null;
                if (_inside.Contains(target)) return new JsonObject { ["ref"] = IdOf(target) };
                return Outside(value, where, "an object outside the saved objects");
            case ValueKind.Asset:
                // A field typed as any engine object may still point into the written trees.
                if (value is EngineObject inside && _inside.Contains(inside)) return inside.IsDestroyed ? null : new JsonObject { ["ref"] = IdOf(inside) };
                return Outside(value, where, "an asset that was not loaded from a path");
            case ValueKind.TypeNamedRecord:
                // Members come from the value's own class, since the declared type is only an
                // interface or abstract base. An exception from a nested member is caught in
                // WriteComponent, so it drops the whole outer field.
                var entry = new JsonObject();
                foreach (var member in SerializedMembers.For(value.GetType()))
                    entry[member.Name] = Encode(member.Get(value), member.Type, new FieldPath(where.ToString(), member.Name));
                return new JsonObject { ["type"] = TypeNamedRecords.NameOf(value.GetType()), ["fields"] = entry };
            case ValueKind.Record:
                var record = new JsonObject();
                foreach (var member in SerializedMembers.For(value.GetType()))
                    record[member.Name] = Encode(member.Get(value), member.Type, new FieldPath(where.ToString(), member.Name));
                return record;
            default:
                return PlainValues.Encode(value);
        }
    }

    private JsonNode? Outside(object value, FieldPath where, string what)
    {
        if (keepLive)
        {
            // An object met twice shares one slot. With Live empty, the first object gets 0, a
            // second one 1, and the first again 0; the count is read before the object is added,
            // so the index equals its position.
            if (!_liveIndex.TryGetValue(value, out var index))
            {
                _liveIndex[value] = index = Live.Count;
                Live.Add(value);
            }
            return new JsonObject { ["live"] = index };
        }
        if (AssetResolvers.PathOf(value) is { } assetPath) return new JsonObject { ["asset"] = assetPath };
        EngineLog.LogWarning($"Saving {where}: it refers to {what}; stored as null.");
        return null;
    }
}
