using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Core;

/// <summary>
/// Arrays and lists made from Lua sequences (a table indexed from 1), for arguments and fields of those types.
/// Every element must fit the element type: a number for numbers (a whole number in range for whole-number types).
/// </summary>
internal static class Sequences
{
    /// <summary>The element type of a one-dimensional array (other than a byte array, which is a string) or a list; null otherwise.</summary>
    public static Type? ElementOf(Type type)
    {
        if (type.IsArray) return type != typeof(byte[]) && type.GetArrayRank() == 1 ? type.GetElementType() : null;
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    public static object FromTable(LuaState s, nint L, int idx, Type type, Type element)
    {
        var table = idx > 0 ? idx : lua_gettop(L) + idx + 1;
        var count = (int)lua_objlen(L, table);
        var array = Array.CreateInstance(element, count);
        for (var i = 0; i < count; i++)
        {
            lua_rawgeti(L, table, i + 1);
            try
            {
                array.SetValue(Element(s, L, lua_gettop(L), element), i);
            }
            catch (LuaArgumentException)
            {
                throw new LuaArgumentException(idx,
                    $"sequence of {ExportNames.Of(element)} expected, element {i + 1} is {LuaConvert.TypeName(lua_type(L, -1))} {LuaConvert.Describe(L, -1)}");
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        if (type.IsArray) return array;
        var list = (System.Collections.IList)Activator.CreateInstance(type, count)!;
        foreach (var item in array) list.Add(item);
        return list;
    }

    private static object? Element(LuaState s, nint L, int idx, Type element)
    {
        if (!MemberCompiler.IsNumeric(element) || element == typeof(double) || element == typeof(float) || element == typeof(decimal))
            return LuaArgs.CheckValue(s, L, idx, element);
        var d = LuaArgs.CheckNumber(L, idx);
        if (Math.Floor(d) != d) throw new LuaArgumentException(idx, "not a whole number");
        try
        {
            return Convert.ChangeType(d, element, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new LuaArgumentException(idx, "out of range");
        }
    }
}
