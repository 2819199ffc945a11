using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>The helpers of liblua_trampoline.so (see lua_trampoline.c).</summary>
internal static unsafe partial class Trampoline
{
    /// <summary>
    /// Logical name that LuaLibrary.Resolve maps to the opened handle; the file name is
    /// LuaLibrary.TrampolineFile.
    /// </summary>
    public const string Library = "lua_trampoline";

    [LibraryImport(Library)] public static partial void lt_init(delegate* unmanaged[Cdecl]<nint, int, int, int, int> dispatch);

    /// <summary>Makes a state's collector one the trampoline can hold (see lua_trampoline.c); slots below <see cref="lt_maxstates"/>.</summary>
    [LibraryImport(Library)] public static partial void lt_register(int slot, nint L);
    [LibraryImport(Library)] public static partial void lt_unregister(int slot);
    [LibraryImport(Library)] public static partial int lt_maxstates();
    [LibraryImport(Library)] public static partial void lt_pushfunction(nint L, int state, int id);
    [LibraryImport(Library)] public static partial void lt_pushmethod(nint L, int state, int id);

    /// <summary>Like <see cref="lt_pushfunction"/> for module functions: stack room reserved, the collector held during the call.</summary>
    [LibraryImport(Library)] public static partial void lt_pushguarded(nint L, int state, int id);

    /// <summary>Stack slots reserved for a guarded call (LT_GUARDED_STACK in lua_trampoline.c).</summary>
    public const int GuardedStack = 2000;
    [LibraryImport(Library), SuppressGCTransition] public static partial int lt_toslot(nint L, int idx);
    [LibraryImport(Library)] public static partial int lt_pushobject(nint L, int cacheRef, int slot, int metatableRef);
    /// <summary>
    /// v is a bare pointer, so the caller must supply memory that fits and keep it in place during
    /// the call.
    /// </summary>
    [LibraryImport(Library)] public static partial void lt_pushvector(nint L, int kind, int n, double* v);
    [LibraryImport(Library)] public static partial int lt_tovector(nint L, int idx, int kind, int n, double missing, double* v);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial int lt_fileid(string path, ulong* id);
    /// <summary>
    /// No capacity is passed for the output buffer, so the caller must make it large enough.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial int lt_realpath(string path, byte* resolved);
    [LibraryImport(Library)] public static partial int lt_pathmax();
}
