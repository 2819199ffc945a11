/*
 * Turns the values a Lua call left on the stack into managed arguments, or raises a
 * LuaArgumentException that carries the stack index with the expected and the actual type. The
 * typed readers work through LuaConvert or the Lua API, while CheckValue picks one of them from a
 * run-time Type and falls through to CheckObject for exported objects and sequences. Nil and a
 * missing argument count as the same thing: readers of reference types return null for them,
 * number readers refuse them. The class has no fields; object slots, class tables and delegates
 * come from the LuaState passed in. Expected words the same types for messages, so its cases have
 * to stay in step with CheckValue.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Lua.Binding;
using Lua.References;
using static Lua.Native.LuaNative;

namespace Lua.Core;

/// <summary>Argument readers for calls from Lua: each checks the Lua type and throws <see cref="LuaArgumentException"/> when it does not fit.</summary>
internal static unsafe class LuaArgs
{
    /// <summary>
    /// Returns the exception instead of throwing it, so that it can stand after "?? throw". The
    /// actual type is read from the stack here, so idx must still refer to the offending value.
    /// </summary>
    public static LuaArgumentException Error(nint L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {LuaConvert.TypeName(lua_type(L, idx))}");

    /// <summary>
    /// Lua's own conversion applies, so the string "10" reads as 10. OverloadSet.Fit is stricter:
    /// when several overloads take the argument count, a string does not fit a number parameter.
    /// </summary>
    public static double CheckNumber(nint L, int idx)
    {
        int isNumber;
        // The flag is needed because a failed conversion also returns 0, which is a valid number.
        var d = lua_tonumberx(L, idx, &isNumber);
        if (isNumber == 0) throw Error(L, idx, "number");
        return d;
    }

    /// <summary>A number for a whole-number parameter: the fraction is dropped, as Lua does; a value the type cannot hold is refused.</summary>
    public static T CheckInteger<T>(nint L, int idx) where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        var d = Math.Truncate(CheckNumber(L, idx));
        // NaN fails both comparisons and is refused like an out-of-range value. For a byte, 255.9
        // has become 255 and passes, 256 does not. As a double, the maximum of long rounds up to
        // 2^63, so that value passes the test too; CreateSaturating then yields long.MaxValue.
        if (d >= double.CreateTruncating(T.MinValue) && d <= double.CreateTruncating(T.MaxValue)) return T.CreateSaturating(d);
        throw new LuaArgumentException(idx, $"{typeof(T).Name} expected, got {FormatNumber(d)}");
    }

    /// <summary>A number as Lua prints it: "1e+308", "inf", "nan".</summary>
    private static string FormatNumber(double d) =>
        double.IsNaN(d) ? "nan" : double.IsInfinity(d) ? (d > 0 ? "inf" : "-inf") : d.ToString(CultureInfo.InvariantCulture).ToLowerInvariant();

    /// <summary>A whole number of the given integer type (or the underlying type of an enum), boxed; for the reflective readers.</summary>
    public static object CheckIntegerOf(nint L, int idx, Type type)
    {
        // Enums go first because Type.GetTypeCode reports the underlying type's code for them, and
        // the switch would box a plain integer. Only the range of the underlying type is checked:
        // a number without a named member is accepted.
        if (type.IsEnum) return Enum.ToObject(type, CheckIntegerOf(L, idx, Enum.GetUnderlyingType(type)));
        return Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => CheckInteger<sbyte>(L, idx),
            TypeCode.Byte => CheckInteger<byte>(L, idx),
            TypeCode.Int16 => CheckInteger<short>(L, idx),
            TypeCode.UInt16 => CheckInteger<ushort>(L, idx),
            TypeCode.Char => (char)CheckInteger<ushort>(L, idx),
            TypeCode.Int32 => CheckInteger<int>(L, idx),
            TypeCode.UInt32 => CheckInteger<uint>(L, idx),
            TypeCode.Int64 => CheckInteger<long>(L, idx),
            TypeCode.UInt64 => CheckInteger<ulong>(L, idx),
            _ when type == typeof(nint) => CheckInteger<nint>(L, idx),
            _ when type == typeof(nuint) => CheckInteger<nuint>(L, idx),
            _ => throw new NotSupportedException(type.Name),
        };
    }

    /// <summary>
    /// Char, nint and nuint are primitive and count as integers here. Enums and decimal are not
    /// primitive, so callers test those separately.
    /// </summary>
    public static bool IsInteger(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(double) && t != typeof(float);

    public static decimal CheckDecimal(nint L, int idx)
    {
        var d = CheckNumber(L, idx);
        // The cast throws OverflowException for NaN, infinities and values beyond decimal's range
        // of about 7.92e28, so the limit sits just below that.
        if (double.IsFinite(d) && Math.Abs(d) < 7.9e28) return (decimal)d;
        throw new LuaArgumentException(idx, $"Decimal expected, got {FormatNumber(d)}");
    }

    /// <summary>What a parameter of the type is read from, for messages.</summary>
    public static string Expected(Type type)
    {
        if (type == typeof(string)) return "string";
        // Has to come before the IsPrimitive test below, which would call a bool a "number".
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(byte[])) return "string";
        if (type == typeof(LuaTable)) return "table";
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type)) return "function";
        if (type == typeof(Type)) return "exported type";
        if (type == typeof(object)) return "value";
        if (type == typeof(Vector2)) return "table with x, y";
        if (type == typeof(Vector3)) return "table with x, y, z";
        if (type == typeof(Vector4) || type == typeof(Quaternion)) return "table with x, y, z, w";
        if (type == typeof(Color)) return "table with r, g, b, a";
        if (type.IsEnum || type.IsPrimitive || type == typeof(decimal)) return "number";
        // A nullable is worded as its underlying type: int? gives "number".
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Expected(underlying);
        if (Sequences.ElementOf(type) is { } element) return $"sequence of {ExportNames.Of(element)}";
        return ExportNames.Of(type);
    }

    /// <summary>Refuses nil (or a missing value) for a parameter that does not take it.</summary>
    public static void CheckNotNil(nint L, int idx, Type type)
    {
        if (lua_type(L, idx) is LUA_TNIL or LUA_TNONE) throw Error(L, idx, Expected(type));
    }

    /// <summary>
    /// Follows Lua truth and does not throw: nil, false and a missing argument give false, anything
    /// else gives true, including 0 and the empty string.
    /// </summary>
    public static bool CheckBoolean(nint L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>A string (numbers convert); nil gives null.</summary>
    public static string? CheckString(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        return LuaConvert.ToString(L, idx) ?? throw Error(L, idx, "string");
    }

    /// <summary>A string (numbers convert) for a parameter that does not take nil.</summary>
    public static string CheckStringNotNil(nint L, int idx) => LuaConvert.ToString(L, idx) ?? throw Error(L, idx, "string");

    /// <summary>
    /// Nil gives null, and a value that LuaConvert cannot turn into bytes is reported as a missing
    /// string, since Lua strings are what carries bytes.
    /// </summary>
    public static byte[]? CheckBytes(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        return LuaConvert.ToBytes(L, idx) ?? throw Error(L, idx, "string");
    }

    public static Vector2 CheckVector2(nint L, int idx)
    {
        var v = stackalloc double[2];
        // The 0 stands in for a component the table lacks; CheckColor passes NaN in the same place
        // to tell missing components apart.
        if (!LuaConvert.TryToVector(L, idx, LuaConvert.VectorKind, 2, 0, v)) throw Error(L, idx, "table with x, y");
        return new Vector2((float)v[0], (float)v[1]);
    }

    public static Vector3 CheckVector3(nint L, int idx)
    {
        var v = stackalloc double[3];
        if (!LuaConvert.TryToVector(L, idx, LuaConvert.VectorKind, 3, 0, v)) throw Error(L, idx, "table with x, y, z");
        return new Vector3((float)v[0], (float)v[1], (float)v[2]);
    }

    public static Vector4 CheckVector4(nint L, int idx)
    {
        var v = stackalloc double[4];
        if (!LuaConvert.TryToVector(L, idx, LuaConvert.VectorKind, 4, 0, v)) throw Error(L, idx, "table with x, y, z, w");
        return new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    public static Quaternion CheckQuaternion(nint L, int idx)
    {
        var v = stackalloc double[4];
        if (!LuaConvert.TryToVector(L, idx, LuaConvert.VectorKind, 4, 0, v)) throw Error(L, idx, "table with x, y, z, w");
        return new Quaternion((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    /// <summary>A colour table; a missing alpha reads as 1.</summary>
    public static Color CheckColor(nint L, int idx)
    {
        var v = stackalloc double[4];
        if (!LuaConvert.TryToVector(L, idx, LuaConvert.ColorKind, 4, double.NaN, v)) throw Error(L, idx, "table with r, g, b, a");
        // NaN marks a missing channel, which lets alpha default to 1 and the others to 0: a table
        // with only r = 1 gives (1, 0, 0, 1).
        static float Or(double d, float fallback) => double.IsNaN(d) ? fallback : (float)d;
        return new Color(Or(v[0], 0), Or(v[1], 0), Or(v[2], 0), Or(v[3], 1));
    }

    /// <summary>The managed object behind a userdata (nil gives null); it must be an instance of <paramref name="type"/>.</summary>
    public static object? CheckObject(LuaState s, nint L, int idx, Type type)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // A Type parameter takes the global class table of an exported type. This must precede the
        // sequence and userdata steps, as the argument is a table and not an object. Globals of
        // delegate types are not recorded by Metatables, so they are refused here.
        if (type == typeof(Type)) return s.Metatables.GlobalTypeAt(L, idx) ?? throw Error(L, idx, "exported type");
        if (t == LUA_TTABLE && Sequences.ElementOf(type) is { } element) return Sequences.FromTable(s, L, idx, type, element);
        var o = s.Objects.Get(L, idx);
        // Objects.Get gives null for anything that is not a userdata of this binding, so a number
        // or an ordinary table ends here too.
        if (o is null || !type.IsInstanceOfType(o)) throw Error(L, idx, ExportNames.Of(type));
        return o;
    }

    /// <summary>The managed object behind the userdata at idx, or null (the caller checks its type).</summary>
    public static object? ObjectAt(LuaState s, nint L, int idx) => s.Objects.Get(L, idx);

    /// <summary>
    /// LUA_TNONE is the type of an index past the last argument, so an omitted argument equals an
    /// explicit nil.
    /// </summary>
    public static bool IsNil(nint L, int idx) => lua_type(L, idx) is LUA_TNIL or LUA_TNONE;

    public static LuaArgumentException BadObject(nint L, int idx, Type expected) => Error(L, idx, ExportNames.Of(expected));

    /// <summary>The receiver of a member of an object; the dispatcher words it "calling 'Name' on bad self".</summary>
    public static LuaArgumentException BadSelf(nint L, Type expected) => Error(L, 1, ExportNames.Of(expected));

    /// <summary>
    /// Unboxes the receiver, so the caller gets a copy: changes to it do not reach the boxed value
    /// that Lua holds. A null receiver fails the pattern and is reported as a bad self.
    /// </summary>
    public static T CheckSelfValue<T>(nint L, object? receiver) where T : struct
    {
        if (receiver is T self) return self;
        throw BadSelf(L, typeof(T));
    }

    /// <summary>
    /// Only a real function passes; a table with a __call metamethod is refused. Each call wraps
    /// the value in a new LuaFunction.
    /// </summary>
    public static LuaFunction? CheckFunction(LuaState s, nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TFUNCTION) throw Error(L, idx, "function");
        return new LuaFunction(s, L, idx);
    }

    public static LuaTable? CheckTable(LuaState s, nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Error(L, idx, "table");
        return new LuaTable(s, L, idx);
    }

    public static Delegate? CheckDelegate(LuaState s, nint L, int idx, Type delegateType)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // Goes through the state's delegate store instead of building a delegate here, because
        // removing an event handler depends on getting the same delegate for the same function and
        // type.
        if (t == LUA_TFUNCTION) return s.Delegates.Get(L, idx, delegateType);
        // A managed delegate that was handed to Lua earlier comes back as a userdata and is passed
        // on unwrapped if its type matches.
        if (s.Objects.Get(L, idx) is Delegate d && delegateType.IsInstanceOfType(d)) return d;
        throw Error(L, idx, "function");
    }

    /// <summary>The natural managed form of any Lua value (numbers as double, tables and functions as new references).</summary>
    public static object? ToAny(LuaState s, nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNIL or LUA_TNONE => null,
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        LUA_TNUMBER => lua_tonumber(L, idx),
        LUA_TSTRING => LuaConvert.ToString(L, idx),
        LUA_TTABLE => new LuaTable(s, L, idx),
        LUA_TFUNCTION => new LuaFunction(s, L, idx),
        LUA_TUSERDATA => s.Objects.Get(L, idx),
        _ => null,
    };

    /// <summary>Reads a value of any supported type; the slow path behind the generic and reflective readers.</summary>
    public static object? CheckValue(LuaState s, nint L, int idx, Type type)
    {
        // The order of tests matters: byte[] has to be caught before CheckObject could take it for
        // a sequence, and delegates before they are looked up as plain objects.
        if (type == typeof(object)) return ToAny(s, L, idx);
        if (type == typeof(string)) return CheckString(L, idx);
        if (type == typeof(bool)) return CheckBoolean(L, idx);
        if (type == typeof(byte[])) return CheckBytes(L, idx);
        if (type == typeof(Vector2)) return CheckVector2(L, idx);
        if (type == typeof(Vector3)) return CheckVector3(L, idx);
        if (type == typeof(Vector4)) return CheckVector4(L, idx);
        if (type == typeof(Quaternion)) return CheckQuaternion(L, idx);
        if (type == typeof(Color)) return CheckColor(L, idx);
        if (type == typeof(LuaFunction)) return CheckFunction(s, L, idx);
        if (type == typeof(LuaTable)) return CheckTable(s, L, idx);
        if (type == typeof(double)) return CheckNumber(L, idx);
        // A number too large for float, such as 1e39, becomes infinity and raises no error.
        if (type == typeof(float)) return (float)CheckNumber(L, idx);
        if (type == typeof(decimal)) return CheckDecimal(L, idx);
        if (type.IsEnum || IsInteger(type)) return CheckIntegerOf(L, idx, type);
        if (typeof(Delegate).IsAssignableFrom(type)) return CheckDelegate(s, L, idx, type);
        var underlying = Nullable.GetUnderlyingType(type);
        // Nil has to be tested before recursing, since the reader of the underlying type would
        // refuse it or, for bool, return false. For int?, 3.7 gives 3 and nil gives null.
        if (underlying is not null)
            return lua_type(L, idx) is LUA_TNIL or LUA_TNONE ? null : CheckValue(s, L, idx, underlying);
        var o = CheckObject(s, L, idx, type);
        // CheckObject returns null for nil, which a reference type accepts but a struct cannot
        // represent.
        if (o is null && type.IsValueType) throw Error(L, idx, ExportNames.Of(type));
        return o;
    }
}
