/*
 * Maps stored type names back to classes for each base type. Find takes the index of the base
 * type, which Scan builds by reflection on first use, and reports a missing or ambiguous name
 * through its error text. SceneWriter writes names with NameOf, and Scan indexes by the same
 * method, so a written name matches its class.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

/// <summary>The concrete record classes that values of a <see cref="StoredWithTypeNameAttribute"/> type may hold, by name.</summary>
internal static class TypeNamedRecords
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, List<Type>>> Index = new();

    /// <summary>
    /// A newly loaded assembly may bring more record classes, so the indexes are dropped and
    /// rebuilt on the next Find.
    /// </summary>
    static TypeNamedRecords() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Index.Clear();

    public static bool IsBase(Type type) =>
        (type.IsInterface || type.IsAbstract) && type.IsDefined(typeof(StoredWithTypeNameAttribute), false);

    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>The record class of that name (full or short) that the base type can hold, or null with the reason.</summary>
    public static Type? Find(Type baseType, string name, out string? error)
    {
        error = null;
        var index = Index.GetOrAdd(baseType, Scan);
        if (index.TryGetValue(name, out var found))
        {
            // Two classes A.Hit and B.Hit share the short name "Hit", which is therefore
            // ambiguous, while "A.Hit" still finds one.
            if (found.Count == 1) return found[0];
            error = $"entry type name '{name}' is ambiguous ({string.Join(", ", found.Select(NameOf))})";
            return null;
        }
        error = $"unknown entry type '{name}' for {baseType.Name}";
        return null;
    }

    /// <summary>
    /// The attribute must be on the class itself, and the parameterless constructor must be public.
    /// </summary>
    public static bool IsRecordOf(Type baseType, Type type) =>
        baseType.IsAssignableFrom(type) && type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters
        && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null;

    private static Dictionary<string, List<Type>> Scan(Type baseType)
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var home = baseType.Assembly.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Only the base type's own assembly and those that reference it directly are searched.
            if (assembly != baseType.Assembly && assembly.GetReferencedAssemblies().All(a => a.Name != home)) continue;
            foreach (var type in TypesOf(assembly))
            {
                if (type is null || !IsRecordOf(baseType, type)) continue;
                Add(index, NameOf(type), type);
                Add(index, type.Name, type);
            }
        }
        return index;
    }

    private static void Add(Dictionary<string, List<Type>> index, string name, Type type)
    {
        if (!index.TryGetValue(name, out var list)) index[name] = list = new List<Type>(1);
        // A class without a namespace has equal full and short names and is added twice; without
        // this check it would look ambiguous.
        if (!list.Contains(type)) list.Add(type);
    }

    private static IEnumerable<Type?> TypesOf(Assembly assembly)
    {
        // When some types fail to load, the exception still carries the others, with null in place
        // of the failed ones, which Scan skips.
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }
}
