/*
 * Converts single member values to JSON nodes and back. Encode chooses the JSON form from the
 * value's runtime type, whereas TryDecode needs the ValueKind and the target type from its caller,
 * since four numbers could be a colour, a Vector4 or a rectangle. Composite values travel as
 * arrays: Floats writes them, and TryFloats checks length and elements before anything is built
 * from them. Encode throws for a type it has no form for, while a mismatch found in decoding comes
 * back as false with a message put together by Expected and Describe. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Scenes;

/// <summary>
/// Numbers, bools, texts, enums (by name), colours, vectors, quaternions (as Euler degrees) and rectangles as JSON.
/// Values are read back with the member's own type, so a number keeps its exact value both through text and in memory.
/// </summary>
internal static class PlainValues
{
    /// <summary>
    /// The array layouts here must match the element order and counts in TryDecode. A type without
    /// a case of its own falls through to EncodeNumber, which throws ArgumentException if it is not
    /// a number.
    /// </summary>
    public static JsonNode? Encode(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        string text => JsonValue.Create(text),
        Enum e => JsonValue.Create(e.ToString()),
        Color c => Floats(c.R, c.G, c.B, c.A),
        Vector2 v => Floats(v.X, v.Y),
        Vector3 v => Floats(v.X, v.Y, v.Z),
        Vector4 v => Floats(v.X, v.Y, v.Z, v.W),
        Quaternion q => Euler(q),
        Rect r => Floats(r.X, r.Y, r.Width, r.Height),
        _ => EncodeNumber(value),
    };

    /// <summary>Reads a value of <paramref name="type"/>; on failure <paramref name="error"/> says what was expected and found.</summary>
    public static bool TryDecode(JsonNode? node, ValueKind kind, Type type, out object? value, out string error)
    {
        // The value counts only when the result is true: a failed number read can leave a boxed
        // zero in it.
        value = null;
        error = "";
        if (node is null)
        {
            // Text is the one kind for which JSON null is a valid value, so a null string survives
            // a save and load.
            if (kind == ValueKind.Text) return true;
            error = $"expected {Expected(kind)}, got null";
            return false;
        }
        // In the array cases && makes the length check run first, so the indexing cannot overrun.
        // A colour of three elements gets alpha 1: [1, 0, 0] is read as (1, 0, 0, 1).
        var ok = kind switch
        {
            ValueKind.Integer or ValueKind.Float => TryNumber(node, type, out value),
            ValueKind.Bool => TryScalar<bool>(node, JsonValueKind.True, out value) || TryScalar<bool>(node, JsonValueKind.False, out value),
            ValueKind.Text => TryScalar<string>(node, JsonValueKind.String, out value),
            ValueKind.Enum => TryEnum(node, type, out value),
            ValueKind.Color => TryFloats(node, 3, 4, out var c) && Assign(new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f), out value),
            ValueKind.Vector2 => TryFloats(node, 2, 2, out var v) && Assign(new Vector2(v[0], v[1]), out value),
            ValueKind.Vector3 => TryFloats(node, 3, 3, out var v) && Assign(new Vector3(v[0], v[1], v[2]), out value),
            ValueKind.Vector4 => TryFloats(node, 4, 4, out var v) && Assign(new Vector4(v[0], v[1], v[2], v[3]), out value),
            ValueKind.Quaternion => TryFloats(node, 3, 3, out var e) && Assign(EulerDegrees.To(new Vector3(e[0], e[1], e[2])), out value),
            ValueKind.Rect => TryFloats(node, 4, 4, out var r) && Assign(new Rect(r[0], r[1], r[2], r[3]), out value),
            _ => false,
        };
        if (!ok)
        {
            // Text that matches no enum name is quoted in the message, since Describe would only
            // say "text".
            error = kind == ValueKind.Enum && node.GetValueKind() == JsonValueKind.String
                ? $"'{node.GetValue<string>()}' is not a name of {type.Name}"
                : $"expected {Expected(kind, type)}, got {Describe(node)}";
        }
        return ok;
    }

    public static string Describe(JsonNode? node) => node is null ? "null" : node.GetValueKind() switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => $"the number {node.ToJsonString()}",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        _ => "null",
    };

    /// <summary>
    /// With no type given, as for a null node, a general word stands in: "a whole number (integer)"
    /// rather than "a whole number (Int32)".
    /// </summary>
    private static string Expected(ValueKind kind, Type? type = null) => kind switch
    {
        ValueKind.Integer => $"a whole number ({type?.Name ?? "integer"})",
        ValueKind.Float => "a number",
        ValueKind.Bool => "true or false",
        ValueKind.Text => "text",
        ValueKind.Enum => $"the name of a {type?.Name ?? "enum"} value",
        ValueKind.Color => "a colour [r, g, b] or [r, g, b, a]",
        ValueKind.Vector2 => "a vector [x, y]",
        ValueKind.Vector3 => "a vector [x, y, z]",
        ValueKind.Vector4 => "a vector [x, y, z, w]",
        ValueKind.Quaternion => "a rotation in Euler degrees [x, y, z]",
        ValueKind.Rect => "a rectangle [x, y, width, height]",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Always returns true, so that building a value can be the last operand of an &amp;&amp; chain
    /// in TryDecode.
    /// </summary>
    private static bool Assign(object v, out object? value)
    {
        value = v;
        return true;
    }

    // JSON has no NaN or infinities: those are written as the texts "NaN", "Infinity" and "-Infinity".
    private static JsonNode EncodeNumber(object value) => value switch
    {
        float f when !float.IsFinite(f) => JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)),
        double d when !double.IsFinite(d) => JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
        byte x => JsonValue.Create(x),
        sbyte x => JsonValue.Create(x),
        short x => JsonValue.Create(x),
        ushort x => JsonValue.Create(x),
        int x => JsonValue.Create(x),
        uint x => JsonValue.Create(x),
        long x => JsonValue.Create(x),
        ulong x => JsonValue.Create(x),
        float x => JsonValue.Create(x),
        double x => JsonValue.Create(x),
        decimal x => JsonValue.Create(x),
        _ => throw new ArgumentException($"{value.GetType().Name} is not a number type"),
    };

    /// <summary>
    /// Each element passes through EncodeNumber, so a vector (NaN, 0) becomes ["NaN", 0] and
    /// TryFloats can read it back.
    /// </summary>
    private static JsonArray Floats(params float[] values) => new(values.Select(v => EncodeNumber(v)).ToArray());

    private static JsonArray Euler(Quaternion q)
    {
        var e = EulerDegrees.From(q);
        return Floats(e.X, e.Y, e.Z);
    }

    /// <summary>
    /// The target type sets the accepted range: parsed from text, 300 fails for a byte and 1.5
    /// fails for an int, rather than being cut to fit.
    /// </summary>
    private static bool TryNumber(JsonNode node, Type type, out object? value)
    {
        value = null;
        if (node is not JsonValue v) return false;
        if (v.GetValueKind() == JsonValueKind.String)
        {
            // Only float and double have non-finite values, so text is refused for integers and
            // decimal. The three spellings are matched exactly, and other text such as "1.5" is
            // refused too.
            if (type != typeof(float) && type != typeof(double)) return false;
            var text = v.GetValue<string>();
            if (text is not ("NaN" or "Infinity" or "-Infinity")) return false;
            var d = double.Parse(text, CultureInfo.InvariantCulture);
            // The cast to object keeps the float boxed as a float. Without it the conditional
            // would widen both branches to double, and the unboxing in TryFloats would throw.
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (v.GetValueKind() != JsonValueKind.Number) return false;
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Byte => Get<byte>(v, out value),
            TypeCode.SByte => Get<sbyte>(v, out value),
            TypeCode.Int16 => Get<short>(v, out value),
            TypeCode.UInt16 => Get<ushort>(v, out value),
            TypeCode.Int32 => Get<int>(v, out value),
            TypeCode.UInt32 => Get<uint>(v, out value),
            TypeCode.Int64 => Get<long>(v, out value),
            TypeCode.UInt64 => Get<ulong>(v, out value),
            TypeCode.Single => Get<float>(v, out value),
            TypeCode.Double => Get<double>(v, out value),
            TypeCode.Decimal => Get<decimal>(v, out value),
            _ => false,
        };
    }

    /// <summary>
    /// Boxes the result as T itself; on failure that is T's default, so callers must go by the
    /// returned bool.
    /// </summary>
    private static bool Get<T>(JsonValue v, out object? value)
    {
        var ok = v.TryGetValue<T>(out var x);
        value = x;
        return ok;
    }

    private static bool TryScalar<T>(JsonNode node, JsonValueKind kind, out object? value)
    {
        value = null;
        return node is JsonValue v && v.GetValueKind() == kind && Get<T>(v, out value);
    }

    private static bool TryEnum(JsonNode node, Type type, out object? value)
    {
        value = null;
        // Case matters: "red" does not match Red. Enum.TryParse also takes digits and
        // comma-separated names, the forms ToString gives in Encode for undefined values and flag
        // combinations.
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            && Enum.TryParse(type, v.GetValue<string>(), ignoreCase: false, out value);
    }

    private static bool TryFloats(JsonNode node, int min, int max, out float[] values)
    {
        // Stays empty on every failure; the filled array is handed out only once all elements have
        // been read.
        values = [];
        if (node is not JsonArray a || a.Count < min || a.Count > max) return false;
        var result = new float[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            // A null element fails the whole array, as does any element that TryNumber refuses for
            // a float.
            if (a[i] is not { } item || !TryNumber(item, typeof(float), out var f)) return false;
            result[i] = (float)f!;
        }
        values = result;
        return true;
    }
}
