using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Finds component types by the names scene files use: a full type name, or a short name that is either
/// registered or unique among the loaded assemblies that build on the engine.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> Registered = new();
    private static Dictionary<string, List<Type>>? _scanned;
    private static readonly object Gate = new();

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (Gate) _scanned = null; };

    /// <summary>Makes a component type known by its short and full name; a registered short name wins over others of that name.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsStored(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component or data asset type.", nameof(type));
        lock (Gate)
        {
            Registered[type.Name] = type;
            Registered[NameOf(type)] = type;
        }
    }

    /// <summary>The name written to files.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>The component type of that name, or null with the reason.</summary>
    public static Type? Find(string name, out string? error)
    {
        error = null;
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var registered)) return registered;
            var scanned = _scanned ??= Scan();
            if (scanned.TryGetValue(name, out var found))
            {
                if (found.Count == 1) return found[0];
                error = $"component type name '{name}' is ambiguous ({string.Join(", ", found.Select(NameOf))}); use the full name or register one";
                return null;
            }
        }
        error = $"unknown component type '{name}'";
        return null;
    }

    // Index by full and by short name of every concrete component type in the engine and the assemblies that use it.
    private static Dictionary<string, List<Type>> Scan()
    {
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        var index = new Dictionary<string, List<Type>>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly != engine && assembly.GetReferencedAssemblies().All(a => a.Name != engineName)) continue;
            foreach (var type in TypesOf(assembly))
            {
                if (type is null || type.ContainsGenericParameters || !IsStored(type)) continue;
                AddTo(index, NameOf(type), type);
                AddTo(index, type.Name, type);
            }
        }
        return index;
    }

    // Components and data assets are the types files name.
    private static bool IsStored(Type type) =>
        !type.IsAbstract && (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type));

    private static void AddTo(Dictionary<string, List<Type>> index, string name, Type type)
    {
        if (!index.TryGetValue(name, out var list)) index[name] = list = new List<Type>(1);
        if (!list.Contains(type)) list.Add(type);
    }

    private static IEnumerable<Type?> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }
}
