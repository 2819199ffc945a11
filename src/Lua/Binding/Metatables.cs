using Lua.Core;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// The per-state Lua side of exported types: one metatable per managed runtime type (built from its
/// nearest exported type on first push) and the global class tables.
/// </summary>
internal sealed class Metatables
{
    private readonly LuaState _state;
    private readonly Dictionary<Type, int> _byType = new();
    private readonly HashSet<Type> _bound = new();

    /// <summary>The exported types by the address of their global table, so that the table can stand for the type.</summary>
    private readonly Dictionary<nint, Type> _globalTypes = new();

    public Metatables(LuaState state) => _state = state;

    /// <summary>Registry reference of the metatable for objects of <paramref name="runtimeType"/>.</summary>
    public int For(Type runtimeType)
    {
        if (_byType.TryGetValue(runtimeType, out var reference)) return reference;
        var exported = ExportRegistry.Nearest(runtimeType);
        reference = exported is not null && exported.Type != runtimeType ? For(exported.Type) : Build(exported, runtimeType);
        _byType[runtimeType] = reference;
        return reference;
    }

    private int Build(ExportedType? exported, Type runtimeType)
    {
        var L = _state.Handle;
        var top = lua_gettop(L);
        lua_checkstack(L, 10);
        _state.PushTraceback(L);
        _state.PushHelper(L, LuaState.Helper.Class);
        LuaConvert.PushString(L, exported?.LuaName ?? runtimeType.Name);
        var members = exported?.GetMembers();
        PushFunctions(L, members?.Methods, ofObjects: true);
        PushFunctions(L, members?.Getters, ofObjects: true);
        PushFunctions(L, members?.Setters, ofObjects: true);
        Trampoline.lt_pushfunction(L, _state.Slot, LuaState.CollectCallback);
        Trampoline.lt_pushfunction(L, _state.Slot, LuaState.ToStringCallback);
        PushOptional(L, members?.IndexGetter ?? 0);
        PushOptional(L, members?.IndexSetter ?? 0);
        if (!_state.ProtectedCall(L, top, 8, 1, keepResults: true))
            throw new LuaException($"cannot build the Lua class of {runtimeType.Name}");
        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return reference;
    }

    /// <summary>Sets the global class table of an exported type (once per state).</summary>
    public void BindGlobal(ExportedType exported)
    {
        if (!_bound.Add(exported.Type)) return;
        if (typeof(Delegate).IsAssignableFrom(exported.Type))
        {
            BindDelegateType(exported);
            return;
        }
        var L = _state.Handle;
        var top = lua_gettop(L);
        lua_checkstack(L, 10);
        var members = exported.GetMembers();
        _state.PushTraceback(L);
        _state.PushHelper(L, LuaState.Helper.Statics);
        LuaConvert.PushString(L, exported.LuaName);
        PushFunctions(L, members.StaticMethods);
        var table = lua_topointer(L, -1);
        foreach (var (name, value) in members.Constants)
        {
            LuaConvert.PushString(L, name);
            lua_pushnumber(L, value);
            lua_rawset(L, -3);
        }
        PushFunctions(L, members.StaticGetters);
        PushFunctions(L, members.StaticSetters);
        if (!_state.ProtectedCall(L, top, 4, 0, keepResults: false))
            throw new LuaException($"cannot bind the Lua class of {exported.Type.Name}");
        _globalTypes[table] = exported.Type;
    }

    // A delegate type's global turns a function into the argument for that type: the function itself, since the
    // binding makes one delegate per function and type, so that the same function adds and removes one handler.
    private void BindDelegateType(ExportedType exported)
    {
        var code = $"{exported.LuaName} = setmetatable({{}}, {{ __call = function(_, f) return f end }})";
        if (!_state.DoString(code, "delegate type " + exported.LuaName))
            throw new LuaException($"cannot bind the Lua name of {exported.Type.Name}");
    }

    /// <summary>The exported type whose global table is at idx (an absolute index), or null.</summary>
    public Type? GlobalTypeAt(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        return _globalTypes.GetValueOrDefault(lua_topointer(L, idx));
    }

    /// <summary>An object's indexer: nil when it has none; the trampoline gives it its receiver.</summary>
    private void PushOptional(nint L, int callback)
    {
        if (callback == 0) lua_pushnil(L);
        else Trampoline.lt_pushmethod(L, _state.Slot, callback);
    }

    /// <summary>A table of the functions by name; the members of objects get their receiver from the trampoline.</summary>
    private void PushFunctions(nint L, Dictionary<string, int>? functions, bool ofObjects = false)
    {
        lua_createtable(L, 0, functions?.Count ?? 0);
        if (functions is null) return;
        foreach (var (name, id) in functions)
        {
            LuaConvert.PushString(L, name);
            if (ofObjects) Trampoline.lt_pushmethod(L, _state.Slot, id);
            else Trampoline.lt_pushfunction(L, _state.Slot, id);
            lua_rawset(L, -3);
        }
    }
}
