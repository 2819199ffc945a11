using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lua.Binding;

/// <summary>
/// Every type exported to Lua in this process, found through <see cref="LuaExportAttribute"/> and
/// <see cref="LuaExportTypeAttribute"/>, with the extension methods that exported static classes declare.
/// The reflective model of a type and its compiled members are shared by all states.
/// </summary>
internal static class ExportRegistry
{
    private static readonly Dictionary<Type, ExportedType> Types = new();
    private static readonly Dictionary<Assembly, List<ExportedType>> ByAssembly = new();
    private static readonly List<MethodInfo> Extensions = new();
    private static readonly Dictionary<Type, ExportedType?> NearestCache = new();
    private static readonly object Gate = new();

    /// <summary>The types that the assembly exports (scanned once).</summary>
    public static IReadOnlyList<ExportedType> Scan(Assembly assembly)
    {
        lock (Gate)
        {
            if (ByAssembly.TryGetValue(assembly, out var known)) return known;
            var extensionsBefore = Extensions.Count;
            var found = new List<ExportedType>();
            foreach (var attr in assembly.GetCustomAttributes<LuaExportTypeAttribute>())
                found.Add(Add(attr.Type, attr.Name));
            foreach (var type in SafeTypes(assembly))
                if (type.GetCustomAttribute<LuaExportAttribute>() is { } export)
                    found.Add(Add(type, export.Name));
            ByAssembly[assembly] = found;
            NearestCache.Clear();
            // New extension methods may extend types already built: states that build them from now on see them.
            if (Extensions.Count != extensionsBefore)
                foreach (var type in Types.Values) type.ForgetMembers();
            return found;
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static ExportedType Add(Type type, string? name)
    {
        if (Types.TryGetValue(type, out var existing)) return existing;
        var exported = new ExportedType(type, name ?? ExportNames.Of(type));
        Types[type] = exported;
        if (type.IsAbstract && type.IsSealed && type.IsDefined(typeof(ExtensionAttribute), false))
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.IsDefined(typeof(ExtensionAttribute), false) && !m.ContainsGenericParameters)
                    Extensions.Add(m);
        return exported;
    }

    /// <summary>The exported type itself or its nearest exported base; null when none is exported.</summary>
    public static ExportedType? Nearest(Type runtimeType)
    {
        lock (Gate)
        {
            if (NearestCache.TryGetValue(runtimeType, out var cached)) return cached;
            ExportedType? found = null;
            if (IsLiveCollection(runtimeType)) found = Add(runtimeType, null);
            for (var t = runtimeType; t is not null && found is null; t = t.BaseType)
                Types.TryGetValue(t, out found);
            if (found is null)
                foreach (var i in runtimeType.GetInterfaces())
                    if (Types.TryGetValue(i, out found)) break;
            NearestCache[runtimeType] = found;
            return found;
        }
    }

    /// <summary>Lists and maps cross as live objects (not copied like arrays): their members and items by index, from 0.</summary>
    private static bool IsLiveCollection(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(Dictionary<,>));

    /// <summary>Extension methods whose receiver accepts an instance of <paramref name="type"/>.</summary>
    public static IEnumerable<MethodInfo> ExtensionsFor(Type type)
    {
        lock (Gate)
            return Extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type)).ToArray();
    }
}
