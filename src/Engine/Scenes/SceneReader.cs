/*
 * Turns a parsed JSON scene model into live objects in passes run by Build. BuildObject first
 * walks the tree, creating objects and components and filling three shared collections: ids,
 * queued field blocks and stored active flags. SetFields then drains the queue through TryDecode,
 * which picks a decoder by value kind and calls itself for nested data, and the flags are applied
 * last. A decoder that fails logs the fault and returns false, so its caller can leave that value
 * alone and go on. SetRecordFields is a separate entry that fills an existing object with the same
 * decoders.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// Builds object trees from the scene model the way an engine loads a scene: every object and component is
/// created (inactive) and every field set, cross references included, before the first Awake; then the stored
/// active flags are restored from the leaves up and the roots are activated, so objects wake in tree order.
/// Faults in the data are logged with the source and the field, and the rest still loads.
/// </summary>
internal sealed class SceneReader(string source, IReadOnlyList<object>? live = null)
{
    /// <summary>
    /// Matched case-sensitively: "Tag" would draw an unknown-key warning.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["id", "name", "tag", "layer", "active", "transform", "components", "children"];
    /// <summary>
    /// Serves the "transform" entry too, since ReadEntry handles it like a component.
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = ["id", "type", "enabled", "fields"];

    /// <summary>
    /// Objects and components share one id space. It must be complete before any field is decoded,
    /// because a reference is looked up here and a miss is an error.
    /// </summary>
    private readonly Dictionary<int, EngineObject> _byId = new();
    /// <summary>
    /// Field blocks wait here until the whole tree exists, in the order transform, components, then
    /// children.
    /// </summary>
    private readonly List<(Component Component, JsonObject Fields, string Where)> _fields = new();
    /// <summary>
    /// Holds a parent before its descendants, which lets Build walk it backwards to reach leaves
    /// first. Nothing clears these collections, so a second Build on the same reader would replay
    /// the first one's fields and flags.
    /// </summary>
    private readonly List<(GameObject Object, bool Active)> _created = new();

    /// <summary>The objects and components built, by the ids the model gave them.</summary>
    public IReadOnlyDictionary<int, EngineObject> Ids => _byId;

    /// <summary>Builds the roots of <paramref name="doc"/> under <paramref name="parent"/> (or as roots of the active scene).</summary>
    public List<GameObject> Build(JsonObject doc, Transform? parent, Action<GameObject>? beforeActivate = null)
    {
        // Kept parallel to rootFlags: a skipped entry adds to neither, so position i means the
        // same root in both.
        var roots = new List<GameObject>();
        var rootFlags = new List<bool>();
        if (doc["objects"] is not JsonArray objects)
        {
            Error("", $"expected \"objects\": [ ... ] at the top level, got {PlainValues.Describe(doc["objects"])}; nothing was loaded");
            return roots;
        }
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject entry)
            {
                Error($"objects[{i}]", $"expected an object, got {PlainValues.Describe(objects[i])}");
                continue;
            }
            // BuildObject records the root before its descendants, so the root's flag lands at the
            // count taken here. If the first root has two descendants, they fill 0 to 2 and the
            // second root is found at 3.
            var index = _created.Count;
            roots.Add(BuildObject(entry, parent, ""));
            rootFlags.Add(_created[index].Active);
        }

        // Runs after the loop over roots, so a field in the first root can refer to an id defined
        // in the last one.
        foreach (var (component, fields, where) in _fields) SetFields(component, fields, where);

        // Roots are held out of the backward pass and stay inactive through it. For A > B > C the
        // order is C, B, and then A in the final loop.
        var rootSet = roots.ToHashSet();
        for (var i = _created.Count - 1; i >= 0; i--)
            if (!rootSet.Contains(_created[i].Object)) _created[i].Object.SetActive(_created[i].Active);
        for (var i = 0; i < roots.Count; i++)
        {
            // At this point the root has its fields and its descendants' flags but is still
            // inactive, while the roots before it have already been given their stored flags.
            beforeActivate?.Invoke(roots[i]);
            roots[i].SetActive(rootFlags[i]);
        }
        return roots;
    }

    // ---- building ----

    private GameObject BuildObject(JsonObject node, Transform? parent, string parentPath)
    {
        // The object has no path until its name is known, so a bad name is reported by its
        // parent's path instead.
        var name = Read(node, "name", "GameObject", ValueKind.Text, typeof(string), parentPath.Length == 0 ? "a root object" : $"a child of '{parentPath}'")!;
        // Used for messages, for example "Car/Wheel". Siblings with equal names share a path, so
        // it doesn't identify an object; ids do that.
        var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        var where = $"object '{path}'";
        WarnUnknownKeys(node, ObjectKeys, where);

        // The cast gives null both for a missing entry and for one of the wrong kind; the next
        // test separates them so that a missing one passes silently.
        var transformEntry = node["transform"] as JsonObject;
        if (transformEntry is null && node["transform"] is not null)
            Error(where, $"\"transform\" must be an object, got {PlainValues.Describe(node["transform"])}");
        var transformType = transformEntry is null ? typeof(Transform) : TransformType(transformEntry, where);

        GameObject go;
        // The filter limits the fallback to custom transform types. A failure with the plain
        // Transform has nothing to fall back to and leaves Build as an exception.
        try { go = new GameObject(name, parent, transformType); }
        catch (Exception e) when (transformType != typeof(Transform))
        {
            Error($"{where}, transform", $"{transformType.Name} could not be created: {(e.InnerException ?? e).Message}; a plain transform is used");
            go = new GameObject(name, parent);
        }
        // Must come before components are added and fields queued, so that nothing wakes half
        // built. The stored flag is put aside in _created until the end.
        go.SetActive(false);
        go.Tag = Read(node, "tag", "Untagged", ValueKind.Text, typeof(string), where) ?? "Untagged";
        go.Layer = Read(node, "layer", 0, ValueKind.Integer, typeof(int), where);
        _created.Add((go, Read(node, "active", true, ValueKind.Bool, typeof(bool), where)));
        RegisterId(node, go, where);
        // Comes before the components, so the transform's fields are queued, and later set, ahead
        // of theirs.
        if (transformEntry is not null) ReadEntry(transformEntry, go.Transform, $"{where}, component {go.Transform.GetType().Name}");

        foreach (var (entry, i) in Entries(node, "components", where))
        {
            // A component that can't be created is skipped without registering its id, so a
            // reference to that id is reported later as missing.
            var component = AddComponent(go, entry, $"{where}, components[{i}]");
            if (component is not null) ReadEntry(entry, component, $"{where}, component {component.GetType().Name}");
        }
        // Children are built after the parent is recorded and its components exist, which gives
        // _created its parent-first order.
        foreach (var (child, _) in Entries(node, "children", where)) BuildObject(child, go.Transform, path);
        return go;
    }

    private Type TransformType(JsonObject entry, string where)
    {
        // Each path returns a usable type: a missing type is silent, while an unknown, unsuitable
        // or non-text one is logged. The object is kept either way.
        if (entry["type"] is null) return typeof(Transform);
        if (entry["type"] is JsonValue v && v.TryGetValue<string>(out var name))
        {
            var type = ComponentTypes.Find(name, out var error);
            if (type is not null && typeof(Transform).IsAssignableFrom(type)) return type;
            Error($"{where}, transform", $"{(type is null ? error : $"{type.Name} is not a transform type")}; a plain transform is used");
            return typeof(Transform);
        }
        Error($"{where}, transform", $"\"type\" must be text, got {PlainValues.Describe(entry["type"])}");
        return typeof(Transform);
    }

    private Component? AddComponent(GameObject go, JsonObject entry, string where)
    {
        // Returns null for each skipped entry after logging the reason, so the caller needs only a
        // null check.
        if (entry["type"] is not JsonValue v || !v.TryGetValue<string>(out var typeName))
        {
            Error(where, $"a component needs \"type\" (text), got {PlainValues.Describe(entry["type"])}; skipped");
            return null;
        }
        var type = ComponentTypes.Find(typeName, out var error);
        if (type is null)
        {
            Error(where, $"{error}; the component is skipped");
            return null;
        }
        // The object received its transform when it was constructed, so a second one is refused
        // here.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            Error(where, $"{type.Name} is a transform: it belongs in the object's \"transform\" entry; skipped");
            return null;
        }
        // When the exception wraps another, as reflection does with constructor errors, the inner
        // message is the one logged.
        try { return go.AddComponent(type); }
        catch (Exception e)
        {
            Error(where, $"{type.Name} could not be created: {(e.InnerException ?? e).Message}; skipped");
            return null;
        }
    }

    private void ReadEntry(JsonObject entry, Component component, string where)
    {
        // Nothing here sets fields; the block is queued because the ids it may refer to are still
        // being collected.
        WarnUnknownKeys(entry, ComponentKeys, where);
        RegisterId(entry, component, where);
        if (entry["enabled"] is not null)
        {
            // Read for any component, so a value of the wrong kind is logged even where the
            // component is not a Behaviour and the flag has no effect.
            var enabled = Read(entry, "enabled", true, ValueKind.Bool, typeof(bool), where);
            if (component is Behaviour b) b.Enabled = enabled;
        }
        switch (entry["fields"])
        {
            case null: break;
            case JsonObject fields: _fields.Add((component, fields, where)); break;
            default: Error(where, $"\"fields\" must be an object, got {PlainValues.Describe(entry["fields"])}"); break;
        }
    }

    private void RegisterId(JsonObject node, EngineObject target, string where)
    {
        // An id is optional. One that is malformed or already taken is logged and the target is
        // still kept, but references can't reach it by that id.
        if (node["id"] is null) return;
        if (node["id"] is not JsonValue v || !v.TryGetValue<int>(out var id)) Error(where, $"\"id\" must be a whole number, got {PlainValues.Describe(node["id"])}");
        else if (!_byId.TryAdd(id, target)) Error(where, $"id {id} is used twice; references to it go to the first");
    }

    private IEnumerable<(JsonObject Entry, int Index)> Entries(JsonObject node, string key, string where)
    {
        // Being an iterator, it logs a bad element when the caller's loop reaches it. The index
        // counts skipped elements: in [{}, 5, {}] the entries yielded are 0 and 2.
        switch (node[key])
        {
            case null: yield break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    if (array[i] is JsonObject o) yield return (o, i);
                    else Error($"{where}, {key}[{i}]", $"expected an object, got {PlainValues.Describe(array[i])}; skipped");
                }
                break;
            default:
                Error(where, $"\"{key}\" must be an array, got {PlainValues.Describe(node[key])}");
                break;
        }
    }

    private T Read<T>(JsonObject node, string key, T fallback, ValueKind kind, Type type, string where)
    {
        // A missing key and a JSON null look the same here, and both give the fallback without a
        // message.
        var value = node[key];
        if (value is null) return fallback;
        // The type test also turns away a decode that succeeded with null or another type. The
        // error text may then be empty, so the message describes the value instead.
        if (PlainValues.TryDecode(value, kind, type, out var result, out var error) && result is T t) return t;
        Error($"{where}, \"{key}\"", error.Length > 0 ? error : $"got {PlainValues.Describe(value)}");
        return fallback;
    }

    // ---- fields ----

    private void SetFields(Component component, JsonObject fields, string where)
    {
        // Driven by the type's members, so they are set in that order and not in the order of the
        // file.
        var members = SerializedMembers.For(component.GetType());
        foreach (var member in members)
        {
            // An absent name leaves the member as the constructor set it, but an explicit null
            // counts as present and goes on to be decoded.
            if (!fields.TryGetPropertyValue(member.Name, out var node)) continue;
            var field = new FieldPath(where, member.Name);
            if (!TryDecode(node, member.Type, field, out var value)) continue;
            // Caught per member, so one that throws doesn't stop those after it.
            try { member.Set(component, value); }
            catch (Exception e) { Error(field.ToString(), $"setting it failed: {(e.InnerException ?? e).Message}"); }
        }
        foreach (var (name, _) in fields)
            if (members.All(m => m.Name != name))
                EngineLog.LogWarning($"{source}: {where}: {component.GetType().Name} has no stored field '{name}'; ignored.");
    }

    private bool TryDecode(JsonNode? node, Type type, FieldPath where, out object? value)
    {
        // True means the value, possibly null, should be assigned; false means the fault has been
        // logged and there is nothing to assign.
        value = null;
        var kind = ValueKinds.Of(type);
        switch (kind)
        {
            case ValueKind.Sequence:
                return TryDecodeSequence(node, type, where, out value);
            case ValueKind.ObjectRef or ValueKind.ComponentRef or ValueKind.Asset:
                return TryDecodeReference(node, type, where, out value);
            case ValueKind.Record:
                return TryDecodeRecord(node, type, where, out value);
            case ValueKind.TypeNamedRecord:
                return TryDecodeTypeNamed(node, type, where, out value);
            default:
                return PlainValues.TryDecode(node, kind, type, out value, out var error) || Fail(where, error);
        }
    }

    // A bad element is logged and left at its default; the rest of the sequence still loads.
    private bool TryDecodeSequence(JsonNode? node, Type type, FieldPath where, out object? value)
    {
        value = null;
        // A JSON null gives a null sequence, not an empty one.
        if (node is null) return true;
        if (node is not JsonArray array)
        {
            return Fail(where, $"expected an array, got {PlainValues.Describe(node)}");
        }
        var elementType = ValueKinds.ElementType(type)!;
        var typeNamed = ValueKinds.Of(elementType) == ValueKind.TypeNamedRecord;
        var decoded = new List<object?>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            var ok = TryDecode(array[i], elementType, where.Element(i), out var item);
            // An entry naming an unknown (or no) type is dropped: the list never holds a null in its place.
            if (typeNamed)
            {
                if (ok && item is not null) decoded.Add(item);
                else if (ok) EngineLog.LogWarning($"{source}: {where.Element(i)}: an empty entry; dropped.");
                continue;
            }
            // The slot is filled even on failure, so later elements keep their index: if "x" in
            // [1, "x", 3] fails to decode as int, the result is 1, 0, 3. Type-named lists shrink
            // instead.
            decoded.Add(ok ? item : elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
        }
        var items = decoded.ToArray();
        if (type.IsArray)
        {
            var result = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) result.SetValue(items[i], i);
            value = result;
        }
        else
        {
            // A type that is not an array must have a parameterless constructor and implement the
            // non-generic IList, as List<T> does.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            value = list;
        }
        return true;
    }

    // {"type": name, "fields": {...}}: the named record class, which must be one the field's type can hold.
    private bool TryDecodeTypeNamed(JsonNode? node, Type type, FieldPath where, out object? value)
    {
        value = null;
        if (node is null) return true;
        if (node is not JsonObject entry || entry["type"] is not JsonValue name || !name.TryGetValue<string>(out var typeName))
            return Fail(where, $"expected {{\"type\": name, \"fields\": {{...}}}}, got {PlainValues.Describe(node)}");
        var concrete = TypeNamedRecords.Find(type, typeName, out var error);
        if (concrete is null) return Fail(where, error + "; dropped");
        // Without "fields" the record is still created, with its defaults.
        return TryDecodeRecord(entry["fields"] ?? new JsonObject(), concrete, where, out value);
    }

    // A nested record: its stored members by name, like a component's fields; bad members keep their defaults.
    private bool TryDecodeRecord(JsonNode? node, Type type, FieldPath where, out object? value)
    {
        value = null;
        if (node is null) return true;
        if (node is not JsonObject fields) return Fail(where, $"expected an object of fields, got {PlainValues.Describe(node)}");
        // Held as object, so a struct stays in a single box while its members are set.
        var record = Activator.CreateInstance(type)!;
        var members = SerializedMembers.For(type);
        foreach (var member in members)
        {
            if (!fields.TryGetPropertyValue(member.Name, out var child)) continue;
            var field = new FieldPath(where.ToString(), member.Name);
            if (!TryDecode(child, member.Type, field, out var memberValue)) continue;
            try { member.Set(record, memberValue); }
            catch (Exception e) { Error(field.ToString(), $"setting it failed: {(e.InnerException ?? e).Message}"); }
        }
        foreach (var (name, _) in fields)
            if (members.All(m => m.Name != name))
                EngineLog.LogWarning($"{source}: {where}: {type.Name} has no stored field '{name}'; ignored.");
        value = record;
        return true;
    }

    /// <summary>Sets the stored members of a data asset from its fields.</summary>
    internal void SetRecordFields(object target, JsonObject fields, string where)
    {
        // Members the fields don't name keep the target's present values. A "ref" is looked up
        // among the ids this reader has built, so without a Build before it none will be found.
        var members = SerializedMembers.For(target.GetType());
        foreach (var member in members)
        {
            if (!fields.TryGetPropertyValue(member.Name, out var node)) continue;
            var field = new FieldPath(where, member.Name);
            if (!TryDecode(node, member.Type, field, out var value)) continue;
            try { member.Set(target, value); }
            catch (Exception e) { Error(field.ToString(), $"setting it failed: {(e.InnerException ?? e).Message}"); }
        }
        foreach (var (name, _) in fields)
            if (members.All(m => m.Name != name))
                EngineLog.LogWarning($"{source}: {where}: {target.GetType().Name} has no stored field '{name}'; ignored.");
    }

    private bool TryDecodeReference(JsonNode? node, Type type, FieldPath where, out object? value)
    {
        value = null;
        if (node is null) return true;
        // Exactly one key is required, so an entry holding both "ref" and "asset" is refused, not
        // resolved by precedence.
        if (node is JsonObject o && o.Count == 1)
        {
            if (o["ref"] is JsonValue r && r.TryGetValue<int>(out var id))
            {
                if (!_byId.TryGetValue(id, out var target))
                    return Fail(where, $"refers to id {id}, which is not in this file (or its entry was skipped)");
                // There is no conversion between an object and its components: a field of a
                // component type needs the id of the component itself.
                if (!type.IsInstanceOfType(target))
                    return Fail(where, $"id {id} is {(target is GameObject ? "an object" : $"a {target.GetType().Name}")}, not a {type.Name}");
                value = target;
                return true;
            }
            if (o["asset"] is JsonValue a && a.TryGetValue<string>(out var path))
            {
                value = AssetResolvers.Resolve(type, path, out var error);
                return value is not null || Fail(where, $"{error}; the field stays null");
            }
            // Accepted when the reader was given a list of live objects. A bad index or an object
            // of the wrong type falls through to the general message below.
            if (live is not null && o["live"] is JsonValue l && l.TryGetValue<int>(out var index) && index >= 0 && index < live.Count
                && type.IsInstanceOfType(live[index]))
            {
                value = live[index];
                return true;
            }
        }
        return Fail(where, $"expected null, {{\"ref\": id}} or {{\"asset\": path}}, got {(node is JsonObject ? node.ToJsonString() : PlainValues.Describe(node))}");
    }

    /// <summary>
    /// Returns false so that a decoder can log and leave in one statement.
    /// </summary>
    private bool Fail(FieldPath where, string message)
    {
        Error(where.ToString(), message);
        return false;
    }

    private void WarnUnknownKeys(JsonObject node, HashSet<string> known, string where)
    {
        foreach (var (key, _) in node)
            if (!known.Contains(key)) EngineLog.LogWarning($"{source}: {where}: unknown key \"{key}\" ignored.");
    }

    /// <summary>
    /// An empty location marks a fault in the document as a whole.
    /// </summary>
    private void Error(string where, string message) =>
        EngineLog.LogError(where.Length == 0 ? $"{source}: {message}" : $"{source}: {where}: {message}");
}
