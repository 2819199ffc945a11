using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Host.Skill;

public static partial class FormatUtil
{
    private static readonly ConcurrentDictionary<string, XmlSerializer> Serializers = new();

    /// <summary>
    /// A copy that shares nothing with the source, made by writing it as XML and reading it back. The object is
    /// written as its runtime type, and every subclass met under a member of its base type is declared to the
    /// serialiser. What the serialiser leaves behind is mended afterwards: lists that the constructor had filled
    /// (the serialiser appends to them), members that the source holds as none but the constructor sets, and maps
    /// kept out of the XML (<see cref="XmlIgnoreAttribute"/>), which are copied entry by entry.
    /// </summary>
    public static T DeepCopy<T>(T obj)
    {
        if (obj is null) return obj;
        var type = obj.GetType();
        var extra = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        CollectSubclasses(obj, type, extra, new HashSet<object>(ReferenceEqualityComparer.Instance));
        var serializer = Serializers.GetOrAdd(
            type.AssemblyQualifiedName + "|" + string.Join("|", extra.Keys),
            _ => new XmlSerializer(type, extra.Values.ToArray()));

        using var stream = new MemoryStream();
        var writing = new XmlWriterSettings { CheckCharacters = false, NewLineHandling = NewLineHandling.Entitize, Encoding = new UTF8Encoding(false) };
        using (var writer = XmlWriter.Create(stream, writing)) serializer.Serialize(writer, obj);
        stream.Position = 0;
        object copy;
        using (var reader = XmlReader.Create(stream, new XmlReaderSettings { CheckCharacters = false }))
            copy = serializer.Deserialize(reader)!;
        Mend(obj, copy);
        return (T)copy;
    }

    /// <summary>A member the serialiser reads and writes: a public instance field, or a public property with a getter.</summary>
    private sealed record XmlMember(string Name, Type Type, Func<object, object?> Get, Action<object, object?>? Set, bool Ignored);

    private static readonly ConcurrentDictionary<Type, XmlMember[]> MembersByType = new();

    private static XmlMember[] MembersOf(Type type) => MembersByType.GetOrAdd(type, static t =>
    {
        var list = new List<XmlMember>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            list.Add(new XmlMember(f.Name, f.FieldType, f.GetValue, f.IsInitOnly ? null : f.SetValue, f.IsDefined(typeof(XmlIgnoreAttribute))));
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            list.Add(new XmlMember(p.Name, p.PropertyType, p.GetValue, p.SetMethod is { IsPublic: true } ? p.SetValue : null, p.IsDefined(typeof(XmlIgnoreAttribute))));
        }
        return list.ToArray();
    });

    private static bool IsPlain(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(Guid);

    private static void CollectSubclasses(object value, Type declared, SortedDictionary<string, Type> extra, HashSet<object> seen)
    {
        var type = value.GetType();
        if (IsPlain(type) || !seen.Add(value)) return;
        if (type != declared) extra.TryAdd(type.AssemblyQualifiedName!, type);
        if (value is IDictionary) return;
        if (value is IEnumerable items)
        {
            var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[^1] : typeof(object);
            foreach (var item in items)
                if (item is not null) CollectSubclasses(item, element, extra, seen);
            return;
        }
        foreach (var m in MembersOf(type))
            if (!m.Ignored && m.Get(value) is { } child) CollectSubclasses(child, m.Type, extra, seen);
    }

    private static void Mend(object source, object copy)
    {
        var type = source.GetType();
        if (IsPlain(type) || type != copy.GetType()) return;
        if (source is IList sourceItems && copy is IList copyItems)
        {
            if (!type.IsArray)
                while (copyItems.Count > sourceItems.Count) copyItems.RemoveAt(0);
            for (var i = 0; i < Math.Min(sourceItems.Count, copyItems.Count); i++)
                if (sourceItems[i] is { } s && copyItems[i] is { } c) Mend(s, c);
            return;
        }
        if (source is IEnumerable) return;
        foreach (var m in MembersOf(type))
        {
            var s = m.Get(source);
            var c = m.Get(copy);
            if (s is null)
            {
                if (c is not null) m.Set?.Invoke(copy, null);
            }
            else if (m.Ignored)
            {
                if (s is IDictionary map && m.Set is not null) m.Set(copy, CopyMap(map));
            }
            else if (c is not null) Mend(s, c);
        }
    }

    private static IDictionary CopyMap(IDictionary source)
    {
        var copy = (IDictionary)Activator.CreateInstance(source.GetType())!;
        foreach (DictionaryEntry entry in source)
            copy.Add(CopyItem(entry.Key)!, CopyItem(entry.Value));
        return copy;
    }

    private static object? CopyItem(object? value) => value is null || IsPlain(value.GetType()) ? value : DeepCopy(value);
}
