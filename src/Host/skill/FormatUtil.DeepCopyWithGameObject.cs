using System.Collections;
using System.Reflection;

namespace Host.Skill;

public static partial class FormatUtil
{
    /// <summary>
    /// A property-wise copy of any object: a new object of the source's runtime type, each writable property
    /// (public or not) taking plain values as they are and a deep copy of everything else; lists and maps are
    /// rebuilt item by item, arrays position by position. An object met again inside itself is copied once.
    /// </summary>
    public static object? DeepCopyWithGameObject(object? source) =>
        source is null ? null : CopyObject(source, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    private const BindingFlags AnyInstance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    private static object CopyObject(object source, Dictionary<object, object> copies)
    {
        if (copies.TryGetValue(source, out var done)) return done;
        var type = source.GetType();
        var copy = Activator.CreateInstance(type, nonPublic: true)!;
        copies[source] = copy;
        foreach (var p in type.GetProperties(AnyInstance))
        {
            if (!p.CanWrite || !p.CanRead || p.GetIndexParameters().Length > 0) continue;
            var value = p.GetValue(source);
            p.SetValue(copy, CopyProperty(p.PropertyType, value, copies));
        }
        return copy;
    }

    private static object? CopyProperty(Type type, object? value, Dictionary<object, object> copies)
    {
        if (IsPlainType(type)) return value;
        var isSequence = typeof(IEnumerable).IsAssignableFrom(type);
        if (!isSequence) return value is null || IsPlainType(value.GetType()) ? value : CopyObject(value, copies);
        if (type.IsGenericType)
        {
            if (value is null) return null;
            var made = Activator.CreateInstance(type.IsAbstract || type.IsInterface ? value.GetType() : type)!;
            if (value is IDictionary map && made is IDictionary newMap)
            {
                foreach (var entry in (IEnumerable)map)
                {
                    var entryType = entry?.GetType();
                    var key = entryType?.GetProperty("Key");
                    var val = entryType?.GetProperty("Value");
                    if (key is null || val is null) continue;
                    newMap.Add(CopyItemOf(key.GetValue(entry), copies)!, CopyItemOf(val.GetValue(entry), copies));
                }
            }
            else if (made is IList list)
                foreach (var item in (IEnumerable)value) list.Add(CopyItemOf(item, copies));
            return made;
        }
        if (value is not Array array || !type.IsArray) return null;
        var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
        for (var i = 0; i < array.Length; i++) copy.SetValue(CopyItemOf(array.GetValue(i), copies), i);
        return copy;
    }

    /// <summary>An item of a list, map or array; an item that is itself a sequence is rebuilt as one.</summary>
    private static object? CopyItemOf(object? item, Dictionary<object, object> copies) => item switch
    {
        null => null,
        _ when IsPlainType(item.GetType()) => item,
        IEnumerable => CopyProperty(item.GetType(), item, copies),
        _ => CopyObject(item, copies),
    };

    private static bool IsPlainType(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string);
}
