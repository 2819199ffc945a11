/*
 * Carries values in both directions across the Lua stack and keeps no state of its own. Pushing
 * starts in a generic method that picks a route from the static type and falls back to a switch on
 * the runtime type, which calls itself again for array elements. Reading goes the other way
 * through the LuaArgs checks, which the generic reader selects by the requested type. The LuaState
 * argument is needed only on the general routes, where objects and delegates go through the tables
 * it owns. Strings and vectors need just the stack pointer, so they can be used where no state is
 * at hand.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Rendering;
using Lua.Native;
using Lua.References;
using static Lua.Native.LuaNative;

namespace Lua.Core;

/// <summary>
/// Moves values between the Lua stack and managed code. Numbers, booleans, strings (UTF-8), byte arrays
/// (as Lua strings), enums (as numbers), vectors and colours (as tables with x,y,z,w or r,g,b,a fields),
/// references and objects (as userdata, one per object) cross; the generic entries compile to a direct
/// path for the common value types, without boxing.
/// </summary>
internal static unsafe class LuaConvert
{
    /// <summary>
    /// Handed unchanged to the native vector functions, so these numbers must stay in step with
    /// what the trampoline's C code expects.
    /// </summary>
    public const int VectorKind = 0, ColorKind = 1;

    // ---- strings ----

    public static void PushString(nint L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        // The worst case is three bytes for each char plus three more, so 169 chars give 510 and
        // use the stack buffer, while 170 give 513 and take the heap path. An empty string also
        // lands in the stack branch, so the pointer passed to Lua is never null.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer; the address of this local gives Lua a real
        // pointer to go with the length of zero.
        byte empty = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, bytes.IsEmpty ? &empty : p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (numbers are converted, as Lua does); null for other types.</summary>
    public static string? ToString(nint L, int idx)
    {
        // The type is tested first because lua_tolstring rewrites a number in its stack slot as a
        // string. That would confuse lua_next if idx were the key of a running table traversal.
        var t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// The result is a managed copy, so it stays valid after the Lua value is popped or collected.
    /// </summary>
    public static byte[]? ToBytes(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Gives a view of Lua's own memory without copying, so use it only while the string is still
    /// on the stack. A value that is neither string nor number gives an empty span, the same as an
    /// empty string does.
    /// </summary>
    public static ReadOnlySpan<byte> ToSpan(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>Text for messages: strings as they are, other values by type (never runs metamethods).</summary>
    public static string Describe(nint L, int idx)
    {
        var t = lua_type(L, idx);
        return t switch
        {
            LUA_TSTRING or LUA_TNUMBER => ToString(L, idx) ?? "",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
            _ => $"({TypeName(t)})",
        };
    }

    /// <summary>
    /// Codes without an arm of their own read as cdata, the type LuaJIT adds to those of Lua 5.1.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "cdata",
    };

    // ---- vectors ----

    public static void PushVector(nint L, int kind, int n, double x, double y, double z, double w)
    {
        // Four doubles are passed whatever the size, and n tells how many count: a Vector2 arrives
        // as x, y, 0, 0 with n = 2.
        var v = stackalloc double[4] { x, y, z, w };
        Trampoline.lt_pushvector(L, kind, n, v);
    }

    public static void PushVector2(nint L, Vector2 v) => PushVector(L, VectorKind, 2, v.X, v.Y, 0, 0);
    public static void PushVector3(nint L, Vector3 v) => PushVector(L, VectorKind, 3, v.X, v.Y, v.Z, 0);
    public static void PushVector4(nint L, Vector4 v) => PushVector(L, VectorKind, 4, v.X, v.Y, v.Z, v.W);
    public static void PushQuaternion(nint L, Quaternion q) => PushVector(L, VectorKind, 4, q.X, q.Y, q.Z, q.W);
    public static void PushColor(nint L, Color c) => PushVector(L, ColorKind, 4, c.R, c.G, c.B, c.A);

    public static bool TryToVector(nint L, int idx, int kind, int n, double missing, double* v) =>
        Trampoline.lt_tovector(L, idx, kind, n, missing, v) != 0;

    // ---- generic push ----

    /// <summary>Pushes a value; for value types known here the branch is chosen at compile time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, nint L, T value)
    {
        // The tests look at the static type, so an int held in a T of object goes on to
        // PushObject. Integers become doubles, exact only up to 2^53: the long 9007199254740993
        // reaches Lua as 9007199254740992.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, (long)(object)value!);
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, (uint)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(Vector2)) PushVector2(L, (Vector2)(object)value!);
        else if (typeof(T) == typeof(Vector3)) PushVector3(L, (Vector3)(object)value!);
        else if (typeof(T) == typeof(Vector4)) PushVector4(L, (Vector4)(object)value!);
        else if (typeof(T) == typeof(Color)) PushColor(L, (Color)(object)value!);
        else if (typeof(T) == typeof(string)) PushString(L, (string?)(object?)value);
        else PushObject(s, L, value);
    }

    /// <summary>Pushes any value by its runtime type.</summary>
    public static void PushObject(LuaState s, nint L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case long l: lua_pushnumber(L, l); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case string str: PushString(L, str); break;
            // Must stay above the Array case, which would otherwise turn bytes into a table of
            // numbers.
            case byte[] bytes: PushBytes(L, bytes); break;
            case Vector2 v2: PushVector2(L, v2); break;
            case Vector3 v3: PushVector3(L, v3); break;
            case Vector4 v4: PushVector4(L, v4); break;
            case Quaternion q: PushQuaternion(L, q); break;
            case Color c: PushColor(L, c); break;
            // Puts the referenced Lua value itself back on the stack; in the default case it would
            // be wrapped as userdata.
            case LuaReference r: r.PushTo(L); break;
            // A boxed enum does not match the int or long patterns above, so it needs this case to
            // cross as its number.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e)); break;
            case short or ushort or byte or sbyte or uint or ulong or decimal or char: lua_pushnumber(L, Convert.ToDouble(value)); break;
            case Array array: PushArray(s, L, array); break;
            case Delegate d:
                s.Delegates.Escape(d);
                s.Objects.Push(L, d);
                break;
            default: s.Objects.Push(L, value); break;
        }
    }

    /// <summary>Arrays (other than byte arrays, which are strings) cross as sequences: a table indexed from 1.</summary>
    private static void PushArray(LuaState s, nint L, Array array)
    {
        lua_createtable(L, array.Length, 0);
        for (var i = 0; i < array.Length; i++)
        {
            PushObject(s, L, array.GetValue(i));
            // Pops the element and stores it in the table below, which relies on PushObject
            // leaving exactly one value. Element 0 goes to key 1, and a null element leaves a
            // hole: { a, null, c } fills keys 1 and 3 only.
            lua_rawseti(L, -2, i + 1);
        }
    }

    // ---- generic read ----

    /// <summary>Reads the value at idx as T, with Lua's lenient conversions; throws <see cref="LuaArgumentException"/> on a mismatch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaState s, nint L, int idx)
    {
        if (typeof(T) == typeof(double)) return (T)(object)LuaArgs.CheckNumber(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)LuaArgs.CheckNumber(L, idx);
        if (typeof(T) == typeof(int)) return (T)(object)LuaArgs.CheckInteger<int>(L, idx);
        if (typeof(T) == typeof(long)) return (T)(object)LuaArgs.CheckInteger<long>(L, idx);
        // Follows Lua's truth rule and never throws: nil, false and an absent argument give false,
        // while 0 and an empty string give true.
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_toboolean(L, idx) != 0);
        if (typeof(T) == typeof(Vector2)) return (T)(object)LuaArgs.CheckVector2(L, idx);
        if (typeof(T) == typeof(Vector3)) return (T)(object)LuaArgs.CheckVector3(L, idx);
        if (typeof(T) == typeof(Color)) return (T)(object)LuaArgs.CheckColor(L, idx);
        if (typeof(T) == typeof(string)) return (T)(object)LuaArgs.CheckString(L, idx)!;
        // Types without a branch above, such as uint and Vector4, come here boxed. Unboxing does
        // not convert, so CheckValue has to return a value that already is a T.
        return (T)LuaArgs.CheckValue(s, L, idx, typeof(T))!;
    }
}
