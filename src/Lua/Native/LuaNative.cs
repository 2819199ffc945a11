using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// The LuaJIT C API (Lua 5.1 plus the few 5.2 extensions LuaJIT has). Functions that neither allocate
/// nor run Lua code skip the GC transition: they are called on every boundary crossing and cost a few
/// nanoseconds that way; a function that can start a collection (and so run finalizers that call back
/// into managed code) must keep the transition. The allocating calls go through the trampoline, which
/// holds the Lua collector first, so that no finalizer's error is raised across managed frames.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// Not a file name: LuaLibrary.Resolve matches this string and returns the loaded handle.
    /// Changing it in one place only would break the lookup.
    /// </summary>
    public const string Library = "luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// LuaReference stores this after release. luaL_ref does not return it, and luaL_unref ignores
    /// negative references.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;
    /// <summary>
    /// Free slots Lua guarantees a C function on entry; pushing more needs lua_checkstack first.
    /// </summary>
    public const int LUA_MINSTACK = 20;

    /// <summary>
    /// LUA_TNONE means the index holds no argument at all, while LUA_TNIL is an explicit nil;
    /// optional arguments usually have to accept both.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>
    /// Upvalues lie below the globals index, counted from 1: the first is -10003.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    [LibraryImport(Library)] public static partial nint luaL_newstate();
    [LibraryImport(Library)] public static partial void lua_close(nint L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(nint L);
    /// <summary>Loads a chunk; mode "t" takes source text only, "b" binary chunks only.</summary>
    [LibraryImport(Library)] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint size, byte* name, byte* mode);
    /// <summary>Through the trampoline, which lets the collector run while the Lua code does (see lua_trampoline.c).</summary>
    [LibraryImport(Trampoline.Library, EntryPoint = "lt_pcall")] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Returns 0 when the stack cannot grow to the requested size, so the result must be tested
    /// before pushing.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_checkstack(nint L, int size);
    /// <summary>
    /// Both threads must belong to the same Lua state.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_xmove(nint from, nint to, int n);

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Library), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_topointer(nint L, int idx);
    /// <summary>Converts numbers to strings in place (which allocates), so it keeps the transition.</summary>
    [LibraryImport(Trampoline.Library, EntryPoint = "lt_tolstring")] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Trampoline.Library, EntryPoint = "lt_pushlstring")] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Trampoline.Library, EntryPoint = "lt_pushcclosure")] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(Trampoline.Library, EntryPoint = "lt_createtable")] public static partial void lua_createtable(nint L, int narr, int nrec);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_next(nint L, int idx);

    /// <summary>
    /// Pops the value on top of L and returns its slot in table t, which keeps the value alive
    /// until luaL_unref frees it.
    /// </summary>
    [LibraryImport(Library)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(nint L, int t, int reference);

    public const int LUA_GCCOUNT = 3;
    [LibraryImport(Library)] public static partial int lua_gc(nint L, int what, int data);

    /// <summary>
    /// A negative index sets the new top relative to the old one: popping 1 calls lua_settop with
    /// -2, and popping 0 passes -1, which changes nothing.
    /// </summary>
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
}
