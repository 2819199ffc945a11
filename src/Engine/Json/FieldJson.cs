/*
 * Converts records to and from JSON text by reflection over their fields. Both directions rest on
 * ShapeOf, which lists a type's usable fields with the kind of each and keeps the list in a
 * shared, locked cache. Writing goes from Write into WriteRecord, which recurses through
 * WriteSequence and WriteValue into one StringBuilder. Reading parses the text first, then Fill
 * walks its keys and recurses through ReadSequence and ReadValue, with ReadNumber at the leaves.
 * Both carry a path such as "Player.Items[2]", so that an error can name the place.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Json;

/// <summary>
/// The engine's JSON form of plain records: one object of the record's public instance fields in declaration
/// order, base class first, without white space. Numbers are written in the invariant culture, texts escaped only
/// where JSON requires it, arrays and lists of plain values or records as arrays, nested records as objects.
/// Maps and containers of containers are neither written nor read; a scene-object reference is written as null
/// and never read. The reader ignores keys that name no field, keeps the constructor's value for missing keys,
/// and names the field on a value of the wrong kind. docs/field-json.md describes the format.
/// </summary>
public static class FieldJson
{
    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var text = new StringBuilder(256);
        // The set compares by reference, so two separate records with equal contents are not
        // mistaken for one that contains itself.
        WriteRecord(text, record, new HashSet<object>(ReferenceEqualityComparer.Instance), record.GetType().Name);
        return text.ToString();
    }

    /// <summary>
    /// Works for structs too: Read fills the boxed instance, and the cast then copies the filled
    /// value out.
    /// </summary>
    public static T Read<T>(string json) where T : new() => (T)Read(json, typeof(T));

    public static object Read(string json, Type type)
    {
        var record = Activator.CreateInstance(type) ?? throw new ArgumentException($"{type.Name} has no parameterless constructor");
        ReadInto(json, record);
        return record;
    }

    /// <summary>Sets the fields that the text names on an existing record; the others keep their values.</summary>
    public static void ReadInto(string json, object record)
    {
        // Fields are set one by one as the text is walked, so an error at a later field leaves the
        // earlier ones already changed. A struct has to arrive already boxed, as from Read, for
        // the caller to see the changes.
        ArgumentNullException.ThrowIfNull(record);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // Rethrown as the format's own exception, so that broken JSON and misfitting values
            // reach the caller as one type.
            throw new FieldJsonException($"{record.GetType().Name}: not JSON ({e.Message})", e);
        }
        // The elements read from the document are valid only until it is disposed, so the whole
        // fill has to finish inside this block.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FieldJsonException($"{record.GetType().Name}: expected an object, got {document.RootElement.ValueKind}");
            Fill(record, document.RootElement, record.GetType().Name);
        }
    }

    // ---- the shape of a record ----

    private enum Kind { Skipped, Value, Text, Sequence, Record, SceneObject }

    /// <summary>
    /// Element is null and ElementKind is Skipped unless Kind is Sequence.
    /// </summary>
    private sealed record Member(FieldInfo Field, Kind Kind, Type? Element, Kind ElementKind);

    private static readonly Dictionary<Type, Member[]> Shapes = new();

    /// <summary>
    /// Looks only at the type's own fields and not into the records they hold, whose shapes are
    /// built when a value of them is visited. A type with a field of its own type therefore causes
    /// no endless recursion here.
    /// </summary>
    private static Member[] ShapeOf(Type type)
    {
        lock (Shapes)
        {
            if (Shapes.TryGetValue(type, out var known)) return known;
            var chain = new List<Type>();
            // The walk goes from derived to base and is then reversed, so C : B : A yields A, B,
            // C. DeclaredOnly below keeps inherited fields from being listed again, and sorting by
            // metadata token gives declaration order, which GetFields does not promise.
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var members = new List<Member>();
            foreach (var t in chain)
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                {
                    var kind = KindOf(f.FieldType);
                    Type? element = null;
                    var elementKind = Kind.Skipped;
                    if (kind == Kind.Sequence)
                    {
                        element = ElementOf(f.FieldType)!;
                        elementKind = KindOf(element);
                        // An int[] stays, as its elements are plain values. A List<int[]> or a
                        // list of scene objects is dropped here, so its key is not written at all,
                        // unlike a single scene object, which is written as null.
                        if (elementKind is not (Kind.Value or Kind.Text or Kind.Record)) kind = Kind.Skipped;
                    }
                    if (kind != Kind.Skipped) members.Add(new Member(f, kind, element, elementKind));
                }
            return Shapes[type] = members.ToArray();
        }
    }

    /// <summary>
    /// The order of the tests matters. Strings, arrays and lists are also IEnumerable, so they must
    /// be recognised before the line that skips other enumerables such as dictionaries; scene
    /// objects must be caught before they could pass for records.
    /// </summary>
    private static Kind KindOf(Type type)
    {
        // A nullable is classed by what it wraps, so int? is a Value like int; the null itself is
        // handled when writing and reading.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string)) return Kind.Text;
        if (t.IsEnum || t == typeof(bool) || t == typeof(decimal) || t.IsPrimitive && t != typeof(char) && t != typeof(nint) && t != typeof(nuint)) return Kind.Value;
        if (typeof(EngineObject).IsAssignableFrom(t)) return Kind.SceneObject;
        if (ElementOf(t) is not null) return Kind.Sequence;
        if (typeof(IEnumerable).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return Kind.Skipped;
        if (t.IsInterface || t.IsAbstract || t == typeof(object) || t.IsPointer) return Kind.Skipped;
        // The reader creates nested records without arguments, so a class qualifies only with a
        // public parameterless constructor.
        if (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) return Kind.Record;
        return Kind.Skipped;
    }

    /// <summary>The element type of a one-dimensional array or a list; null for anything else.</summary>
    private static Type? ElementOf(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        // Matches List<T> itself; a class derived from it gives null here, and KindOf then skips
        // it as an enumerable.
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
    }

    // ---- writing ----

    private static void WriteRecord(StringBuilder text, object record, HashSet<object> path, string where)
    {
        // The set holds the class instances open between the root and this record, so a node whose
        // Next is itself fails at "Node.Next". Each is removed at the end, which lets two sibling
        // fields share one object; it is then written twice. Structs are boxed afresh on each read
        // of a field and have no identity to track.
        if (!record.GetType().IsValueType && !path.Add(record))
            throw new FieldJsonException($"{where}: the record contains itself");
        text.Append('{');
        var first = true;
        // Uses the run-time type: an object of a derived class in a base-typed field is written
        // with its derived fields, while the reader creates the declared type and ignores those
        // extra keys.
        foreach (var m in ShapeOf(record.GetType()))
        {
            if (!first) text.Append(',');
            first = false;
            JsonString.AppendQuoted(text, m.Field.Name);
            text.Append(':');
            var value = m.Field.GetValue(record);
            var at = $"{where}.{m.Field.Name}";
            if (m.Kind == Kind.Sequence) WriteSequence(text, value as IList, m.ElementKind, path, at);
            else WriteValue(text, value, m.Kind, path, at);
        }
        text.Append('}');
        if (!record.GetType().IsValueType) path.Remove(record);
    }

    private static void WriteSequence(StringBuilder text, IList? items, Kind kind, HashSet<object> path, string where)
    {
        // Null and empty stay distinct: null is written as null, an empty list as [], and both
        // read back as they were.
        if (items is null) { text.Append("null"); return; }
        text.Append('[');
        for (var i = 0; i < items.Count; i++)
        {
            if (i > 0) text.Append(',');
            WriteValue(text, items[i], kind, path, $"{where}[{i}]");
        }
        text.Append(']');
    }

    private static void WriteValue(StringBuilder text, object? value, Kind kind, HashSet<object> path, string where)
    {
        switch (kind)
        {
            case Kind.SceneObject:
            // The condition covers the three kinds on this line, while a scene object gives null
            // whatever it holds. The cases below can therefore rely on a value being present.
            case Kind.Value or Kind.Text or Kind.Record when value is null:
                text.Append("null");
                break;
            case Kind.Text:
                JsonString.AppendQuoted(text, (string)value!);
                break;
            case Kind.Record:
                WriteRecord(text, value!, path, where);
                break;
            default:
                WriteNumber(text, value!, where);
                break;
        }
    }

    private static void WriteNumber(StringBuilder text, object value, string where)
    {
        switch (value)
        {
            // Needs its own case, because Convert.ToString would give "True", which is not JSON.
            case bool b: text.Append(b ? "true" : "false"); break;
            case float f when !float.IsFinite(f):
            case double d when !double.IsFinite(d):
                throw new FieldJsonException($"{where}: {value} has no JSON form");
            case float f: text.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: text.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            // Enums go out as their number, the only form ReadNumber accepts: DayOfWeek.Friday
            // becomes 5.
            case Enum e: text.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); break;
            default: text.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    // ---- reading ----

    private static void Fill(object record, JsonElement json, string where)
    {
        var members = ShapeOf(record.GetType());
        // Walks the keys of the text rather than the fields, which is why missing keys leave
        // fields untouched. Names match case-sensitively, and when a key is repeated its last
        // value stays.
        foreach (var property in json.EnumerateObject())
        {
            var m = Array.Find(members, x => x.Field.Name == property.Name);
            if (m is null || m.Kind == Kind.SceneObject) continue;
            var at = $"{where}.{m.Field.Name}";
            var value = m.Kind == Kind.Sequence
                ? ReadSequence(property.Value, m.Field.FieldType, m.Element!, m.ElementKind, at)
                : ReadValue(property.Value, m.Field.FieldType, m.Kind, at);
            m.Field.SetValue(record, value);
        }
    }

    private static object? ReadSequence(JsonElement json, Type type, Type element, Kind kind, string where)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.Array) throw WrongKind(where, "an array", json);
        var count = json.GetArrayLength();
        // The count is the length of an array but only the starting capacity of a list. For three
        // items the array already has slots 0 to 2 to assign, while the list is still empty and
        // has to be added to.
        IList items = type.IsArray ? Array.CreateInstance(element, count) : (IList)Activator.CreateInstance(type, count)!;
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            var value = ReadValue(item, element, kind, $"{where}[{i}]");
            if (type.IsArray) items[i] = value;
            else items.Add(value);
            i++;
        }
        return items;
    }

    private static object? ReadValue(JsonElement json, Type type, Kind kind, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null is refused for an int but accepted for an int?, a text or a class.
            if (type.IsValueType && underlying is null) throw WrongKind(where, $"a value of {type.Name}", json);
            return null;
        }
        var t = underlying ?? type;
        switch (kind)
        {
            case Kind.Text:
                return json.ValueKind == JsonValueKind.String ? json.GetString() : throw WrongKind(where, "a text", json);
            case Kind.Record:
                if (json.ValueKind != JsonValueKind.Object) throw WrongKind(where, "an object", json);
                // A nested record is created anew, not merged into the one the field held, so keys
                // missing from its object take their values from construction, even under
                // ReadInto.
                var record = Activator.CreateInstance(t)!;
                Fill(record, json, where);
                return record;
            default:
                return ReadNumber(json, t, where);
        }
    }

    private static object ReadNumber(JsonElement json, Type t, string where)
    {
        if (t == typeof(bool))
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw WrongKind(where, "true or false", json),
            };
        if (json.ValueKind != JsonValueKind.Number) throw WrongKind(where, $"a number ({t.Name})", json);
        // Convert.ChangeType cannot produce an enum, so the number is converted to the underlying
        // type first and turned into the enum at the end.
        var number = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        object? value = null;
        // Floating-point types avoid decimal, whose range is far smaller than theirs.
        if (number == typeof(double)) value = json.GetDouble();
        else if (number == typeof(float)) value = (float)json.GetDouble();
        else if (json.TryGetDecimal(out var d))
        {
            try
            {
                // Whole numbers pass through decimal, which holds 64-bit integers exactly. For an
                // int, 2.0 is accepted as 2, but 2.5 leaves value null; for a byte, 300 overflows
                // and is caught, also leaving null. Both then end in the "does not fit" error,
                // which names the field.
                if (number == typeof(decimal)) value = d;
                else if (decimal.Truncate(d) == d) value = Convert.ChangeType(d, number, CultureInfo.InvariantCulture);
            }
            catch (OverflowException) { }
        }
        if (value is null) throw new FieldJsonException($"{where}: {json.GetRawText()} does not fit {t.Name}");
        // Enum.ToObject does not check for a named member, so an unnamed number is kept as it is.
        return t.IsEnum ? Enum.ToObject(t, value) : value;
    }

    /// <summary>
    /// Gives messages such as: Player.Hp: expected a number (Int32), got string "ten".
    /// </summary>
    private static FieldJsonException WrongKind(string where, string expected, JsonElement got) =>
        new($"{where}: expected {expected}, got {got.ValueKind.ToString().ToLowerInvariant()} {Shorten(got.GetRawText())}");

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";
}

/// <summary>A record text that does not fit its record, or a record that has no JSON form; the message names the field.</summary>
public sealed class FieldJsonException(string message, Exception? inner = null) : FormatException(message, inner);
