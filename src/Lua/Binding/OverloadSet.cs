using System.Numerics;
using Engine.Rendering;
using Lua.Core;
using Lua.References;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>One compiled overload: its callback and the managed types of the Lua arguments it takes.</summary>
internal sealed record Overload(MemberCallback Callback, Type[] ArgTypes, int MinArgs, int MaxArgs)
{
    /// <summary>Type of the i-th Lua argument (the element type past the end of a params array).</summary>
    public Type ArgType(int i) => i < ArgTypes.Length ? ArgTypes[i] : ArgTypes[^1];
}

/// <summary>Chooses among the overloads of a member: first by the number of arguments, then by how well their Lua types fit.</summary>
internal sealed class OverloadSet(Overload[] overloads, MemberCompiler.CallKind kind)
{
    public int Invoke(LuaState s, nint L, object? self)
    {
        var first = kind is MemberCompiler.CallKind.Instance or MemberCompiler.CallKind.Extension ? 2 : 1;
        var count = lua_gettop(L) - first + 1;
        Overload? best = null;
        var bestScore = -1;
        var candidates = 0;
        foreach (var o in overloads)
            if (count >= o.MinArgs && count <= o.MaxArgs) { candidates++; best = o; }
        if (candidates > 1)
        {
            best = null;
            foreach (var o in overloads)
            {
                if (count < o.MinArgs || count > o.MaxArgs) continue;
                var score = Score(s, L, o, first, count);
                if (score > bestScore) { bestScore = score; best = o; }
            }
        }
        if (best is null) throw NoFit(s, L, first, count);
        return best.Callback(s, L, self);
    }

    /// <summary>
    /// The error for arguments that no overload takes, worded as for a single function: the argument at which the
    /// overloads that get furthest fail, and what those overloads expect there.
    /// </summary>
    private LuaArgumentException NoFit(LuaState s, nint L, int first, int count)
    {
        var furthest = -1;
        var expected = new List<string>();
        foreach (var o in overloads)
        {
            var (at, wants) = FirstMisfit(s, L, o, first, count);
            if (at < furthest) continue;
            if (at > furthest) expected.Clear();
            furthest = at;
            if (!expected.Contains(wants)) expected.Add(wants);
        }
        var idx = first + furthest;
        return new LuaArgumentException(idx, $"{string.Join(" or ", expected)} expected, got {LuaConvert.TypeName(lua_type(L, idx))}");
    }

    private static (int At, string Wants) FirstMisfit(LuaState s, nint L, Overload o, int first, int count)
    {
        for (var i = 0; ; i++)
        {
            if (i >= o.MaxArgs) return (i, "no value");
            if (i >= count) return (i, LuaArgs.Expected(o.ArgType(i)));
            if (Fit(s, L, first + i, o.ArgType(i)) == 0) return (i, LuaArgs.Expected(o.ArgType(i)));
        }
    }

    private static int Score(LuaState s, nint L, Overload o, int first, int count)
    {
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            var fit = Fit(s, L, first + i, o.ArgType(i));
            if (fit == 0) return -1;
            total += fit;
        }
        return total;
    }

    /// <summary>How well the Lua value fits the type: 0 not at all, higher is closer.</summary>
    private static int Fit(LuaState s, nint L, int idx, Type t)
    {
        if (t == typeof(object)) return 1;
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
                return !t.IsValueType || Nullable.GetUnderlyingType(t) is not null ? 2 : 0;
            case LUA_TNUMBER:
                if (t == typeof(double) || t == typeof(float)) return 4;
                if (MemberCompiler.IsNumeric(t)) return 3;
                return t.IsEnum ? 2 : t == typeof(string) ? 1 : 0;
            case LUA_TSTRING:
                return t == typeof(string) ? 4 : t == typeof(byte[]) ? 3 : 0;
            case LUA_TBOOLEAN:
                return t == typeof(bool) ? 4 : 0;
            case LUA_TTABLE:
                if (t == typeof(LuaTable)) return 4;
                if (t == typeof(Type)) return s.Metatables.GlobalTypeAt(L, idx) is not null ? 4 : 0;
                return t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) ? 3 : 0;
            case LUA_TFUNCTION:
                return t == typeof(LuaFunction) ? 4 : typeof(Delegate).IsAssignableFrom(t) ? 3 : 0;
            case LUA_TUSERDATA:
                var o = s.Objects.Get(L, idx);
                if (o is null) return 0;
                return o.GetType() == t ? 5 : t.IsInstanceOfType(o) ? 3 : 0;
            default:
                return 0;
        }
    }
}
