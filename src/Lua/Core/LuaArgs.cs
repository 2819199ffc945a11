/*
 * Turns values on the Lua stack into the managed arguments that a bound member expects. CheckValue
 * picks a reader from the managed type and falls back to CheckObject for types without a reader of
 * their own. Readers that return a reference give null for nil or an absent argument, while the
 * number and vector readers reject it. Objects, delegates and exported types are looked up through
 * the LuaState, so those readers need the state as well as the stack. Mismatches are reported as
 * exceptions built by Error or BadSelf.
 */
using System.Numerics;
using Engine;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>Argument readers for calls from Lua: each checks the Lua type and throws <see cref="LuaArgumentException"/> when it does not fit.</summary>
internal static unsafe class LuaArgs
{
    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it after ?? throw
    /// and the compiler sees that the path ends.
    /// </summary>
    public static LuaArgumentException Error(nint L, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {LuaConvert.TypeName(lua_type(L, idx))})");

    /// <summary>
    /// Lua's own conversion applies, so the string "10" is accepted and reads as 10.
    /// </summary>
    public static double CheckNumber(nint L, int idx)
    {
        // A failed conversion also returns 0, so only this flag tells it apart from a real zero.
        int isNumber;
        var d = lua_tonumberx(L, idx, &isNumber);
        if (isNumber == 0) throw Error(L, idx, "number");
        return d;
    }

    /// <summary>
    /// Follows Lua truth and never rejects a value: nil, false and an absent argument give false,
    /// while 0 and the empty string give true.
    /// </summary>
    public static bool CheckBoolean(nint L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>A string (numbers convert); nil gives null.</summary>
    public static string? CheckString(nint L, int idx)
    {
        var t = lua_type(L, idx);
        // LUA_TNONE is an index above the stack top, so an omitted trailing argument acts like an
        // explicit nil.
        if (t is LUA_TNIL or LUA_TNONE) return null;
        return LuaConvert.ToString(L, idx) ?? throw Error(L, idx, "string");
    }

    /// <summary>A string (numbers convert) for a parameter that does not take nil.</summary>
    public static string CheckStringNotNil(nint L, int idx) => LuaConvert.ToString(L, idx) ?? throw Error(L, idx, "string");

    /// <summary>
    /// Keeps the nil rule of CheckString, but yields the value as a byte array.
    /// </summary>
    public static byte[]? CheckBytes(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        return LuaConvert.ToBytes(L, idx) ?? throw Error(L, idx, "string");
    }

    public static Vector2 CheckVector2(nint L, int idx)
    {
        // Components are read as doubles into this stack buffer, whose length must match the count
        // given to TryToVector, and are narrowed to float afterwards.
        var v = stackalloc double[2];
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

    /// <summary>
    /// The four components are passed on in x, y, z, w order without being normalized.
    /// </summary>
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
        // NaN marks a component the table lacks, because a single default could not serve both
        // colour and alpha. With only r = 1 and g = 0.5 set, Or turns the rest into b = 0 and a =
        // 1.
        if (!LuaConvert.TryToVector(L, idx, LuaConvert.ColorKind, 4, double.NaN, v)) throw Error(L, idx, "table with r, g, b, a");
        static float Or(double d, float fallback) => double.IsNaN(d) ? fallback : (float)d;
        return new Color(Or(v[0], 0), Or(v[1], 0), Or(v[2], 0), Or(v[3], 1));
    }

    /// <summary>The managed object behind a userdata (nil gives null); it must be an instance of <paramref name="type"/>.</summary>
    public static object? CheckObject(LuaState s, nint L, int idx, Type type)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // A Type parameter takes the global class table of an exported type, so this test must
        // come before the general table and userdata handling.
        if (type == typeof(Type)) return s.Metatables.GlobalTypeAt(L, idx) ?? throw Error(L, idx, "exported type");
        // A Lua table is converted only when the wanted type is a sequence; for other types it
        // goes on to the object lookup.
        if (t == LUA_TTABLE && Sequences.ElementOf(type) is { } element) return Sequences.FromTable(s, L, idx, type, element);
        var o = s.Objects.Get(L, idx);
        // Derived classes and interface implementations pass, since the test is assignability and
        // not type equality.
        if (o is null || !type.IsInstanceOfType(o)) throw Error(L, idx, ExportNames.Of(type));
        return o;
    }

    /// <summary>The managed object behind the userdata at idx, or null (the caller checks its type).</summary>
    public static object? ObjectAt(LuaState s, nint L, int idx) => s.Objects.Get(L, idx);

    public static bool IsNil(nint L, int idx) => lua_type(L, idx) is LUA_TNIL or LUA_TNONE;

    public static LuaArgumentException BadObject(nint L, int idx, Type expected) => Error(L, idx, ExportNames.Of(expected));

    /// <summary>
    /// Reports stack index 1, the receiver's place; calling obj.f(x) instead of obj:f(x) puts x
    /// there.
    /// </summary>
    public static LuaArgumentException BadSelf(nint L, Type expected) =>
        new($"bad self ({ExportNames.Of(expected)} expected, got {LuaConvert.TypeName(lua_type(L, 1))}); call members with ':'");

    public static T CheckSelfValue<T>(nint L, object? receiver) where T : struct
    {
        // Unboxing copies the struct, so changes to the returned value do not reach the boxed
        // receiver.
        if (receiver is T self) return self;
        throw BadSelf(L, typeof(T));
    }

    /// <summary>
    /// Each successful call creates a new LuaFunction, even for a function that was read before.
    /// </summary>
    public static LuaFunction? CheckFunction(LuaState s, nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TFUNCTION) throw Error(L, idx, "function");
        return new LuaFunction(s, L, idx);
    }

    /// <summary>
    /// Wraps the table in a new LuaTable, with no look at its contents.
    /// </summary>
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
        // Goes through the state's delegate store, because adding and later removing a handler
        // relies on the same function and type giving the same delegate.
        if (t == LUA_TFUNCTION) return s.Delegates.Get(L, idx, delegateType);
        // A managed delegate that was handed to Lua comes back as itself if it has the wanted
        // type.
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
        // Must come first: CheckObject knows only managed objects and sequence tables, so a plain
        // number for an object parameter would be rejected there.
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
        // The cast drops the fraction, so 2.7 selects the member with value 2, and numbers without
        // a named member are accepted too.
        if (type.IsEnum) return Enum.ToObject(type, (long)CheckNumber(L, idx));
        // ChangeType rounds halves to even for integer types, so 2.5 becomes 2 and 3.5 becomes 4.
        // A number outside the target's range, such as 300 for a byte, raises OverflowException
        // rather than LuaArgumentException.
        if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(CheckNumber(L, idx), type);
        if (typeof(Delegate).IsAssignableFrom(type)) return CheckDelegate(s, L, idx, type);
        var underlying = Nullable.GetUnderlyingType(type);
        // For int?, nil gives null and 5 is read again as a plain int; boxing a nullable yields
        // the same object as boxing its value.
        if (underlying is not null)
            return lua_type(L, idx) is LUA_TNIL or LUA_TNONE ? null : CheckValue(s, L, idx, underlying);
        var o = CheckObject(s, L, idx, type);
        // CheckObject gives null for nil, which a struct parameter cannot hold, so it is refused
        // here.
        if (o is null && type.IsValueType) throw Error(L, idx, ExportNames.Of(type));
        return o;
    }
}
