using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>A member of a component that scene files store under its name.</summary>
internal sealed class SerializedMember(string name, Type type, Func<object, object?> get, Action<object, object?> set)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public ValueKind Kind => ValueKinds.Of(Type);
    public object? Get(object component) => get(component);
    public void Set(object component, object? value) => set(component, value);
}

/// <summary>
/// Which members of a component type are stored: public instance fields, public read/write properties and
/// non-public fields marked <see cref="StoredFieldAttribute"/>, of a kind a scene file can hold, minus those
/// marked <see cref="NonSerializedAttribute"/> or <see cref="DontSerializeAttribute"/>. Members of the engine's
/// own base classes are left out; a transform stores its local position, rotation and scale first.
/// </summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> Cache = new();

    private static readonly HashSet<Type> EngineBases = [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(object)];

    private static readonly SerializedMember[] TransformValues =
    [
        new("LocalPosition", typeof(Vector3), c => ((Transform)c).LocalPosition, (c, v) => ((Transform)c).LocalPosition = (Vector3)v!),
        new("LocalRotation", typeof(Quaternion), c => ((Transform)c).LocalRotation, (c, v) => ((Transform)c).LocalRotation = (Quaternion)v!),
        new("LocalScale", typeof(Vector3), c => ((Transform)c).LocalScale, (c, v) => ((Transform)c).LocalScale = (Vector3)v!),
    ];

    public static IReadOnlyList<SerializedMember> For(Type componentType) => Cache.GetOrAdd(componentType, Collect);

    private static SerializedMember[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && !EngineBases.Contains(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var members = new List<SerializedMember>();
        if (typeof(Transform).IsAssignableFrom(type)) members.AddRange(TransformValues);
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(declared))
                if (IsStored(f)) Add(members, new SerializedMember(f.Name, f.FieldType, f.GetValue, f.SetValue));
            foreach (var p in t.GetProperties(declared))
                if (IsStored(p)) Add(members, new SerializedMember(p.Name, p.PropertyType, p.GetValue, p.SetValue));
        }
        return members.ToArray();
    }

    // A member that hides one of the same name further up replaces it.
    private static void Add(List<SerializedMember> members, SerializedMember member)
    {
        members.RemoveAll(m => m.Name == member.Name);
        members.Add(member);
    }

    private static bool IsStored(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(DontSerializeAttribute))) return false;
        if (!f.IsPublic && !f.IsDefined(typeof(StoredFieldAttribute))) return false;
        return ValueKinds.Of(f.FieldType) != ValueKind.Unsupported;
    }

    private static bool IsStored(PropertyInfo p)
    {
        if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(DontSerializeAttribute))) return false;
        var get = p.GetMethod;
        var set = p.SetMethod;
        if (get is null || set is null || !get.IsPublic || !set.IsPublic) return false;
        // An override of an engine base member (a transform's position, a name) is the engine's business.
        if (EngineBases.Contains(get.GetBaseDefinition().DeclaringType!)) return false;
        return ValueKinds.Of(p.PropertyType) != ValueKind.Unsupported;
    }
}
