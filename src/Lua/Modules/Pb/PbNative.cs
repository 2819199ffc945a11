using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Modules.Pb;

/// <summary>
/// Allocating LuaJIT calls without the GC transition, for the codec's inner loops. They are safe only
/// inside a guarded module call: the guarded entry holds the Lua collector, so these calls never run a
/// finalizer and so never call back into managed code.
/// </summary>
internal static unsafe partial class PbNative
{
    [LibraryImport(LuaNative.Library, EntryPoint = "lua_pushlstring"), SuppressGCTransition]
    public static partial void PushLString(nint L, byte* s, nuint len);

    [LibraryImport(LuaNative.Library, EntryPoint = "lua_createtable"), SuppressGCTransition]
    public static partial void CreateTable(nint L, int narr, int nrec);

    [LibraryImport(LuaNative.Library, EntryPoint = "lua_rawset"), SuppressGCTransition]
    public static partial void RawSet(nint L, int idx);

    [LibraryImport(LuaNative.Library, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    public static partial void RawSetI(nint L, int idx, int n);

    /// <summary>Only for values known to be strings: a number would be converted (and allocated) in place.</summary>
    [LibraryImport(LuaNative.Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* StringAt(nint L, int idx, nuint* len);

    [LibraryImport(LuaNative.Library, EntryPoint = "lua_remove"), SuppressGCTransition]
    public static partial void Remove(nint L, int idx);

    [LibraryImport(LuaNative.Library, EntryPoint = "lua_insert"), SuppressGCTransition]
    public static partial void Insert(nint L, int idx);

    [LibraryImport(LuaNative.Library, EntryPoint = "lua_setmetatable")]
    public static partial int SetMetatable(nint L, int idx);

    [LibraryImport(LuaNative.Library, EntryPoint = "lua_getmetatable")]
    public static partial int GetMetatable(nint L, int idx);

    [LibraryImport(LuaNative.Library, EntryPoint = "lua_gc")]
    public static partial int Gc(nint L, int what, int data);

    public const int GcStop = 0, GcIsRunning = 9;

    // The codec's one-call field access (lua_trampoline.c).
    [LibraryImport(Trampoline.Library, EntryPoint = "lt_peekfield"), SuppressGCTransition]
    public static partial int PeekField(nint L, int t, int names, int slot, double* num, byte** str, nuint* len);

    [LibraryImport(Trampoline.Library, EntryPoint = "lt_setnumber"), SuppressGCTransition]
    public static partial void SetNumber(nint L, int t, int names, int slot, double v);

    [LibraryImport(Trampoline.Library, EntryPoint = "lt_setboolean"), SuppressGCTransition]
    public static partial void SetBoolean(nint L, int t, int names, int slot, int b);

    [LibraryImport(Trampoline.Library, EntryPoint = "lt_setstring"), SuppressGCTransition]
    public static partial void SetString(nint L, int t, int names, int slot, byte* s, nuint len);

    /// <summary>One field read in a batch (lt_item in lua_trampoline.c).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Item
    {
        public int Slot;
        public int Kind;
        public double Number;
        public byte* Text;
        public nuint Length;
    }

    [LibraryImport(Trampoline.Library, EntryPoint = "lt_peekfields"), SuppressGCTransition]
    public static partial void PeekFields(nint L, int t, int names, Item* items, int n);

    /// <summary>Sets the top, pushes a[i] and, when it is a table, peeks its fields; returns its type.</summary>
    [LibraryImport(Trampoline.Library, EntryPoint = "lt_peekat"), SuppressGCTransition]
    public static partial int PeekAt(nint L, int top, int a, int i, int names, Item* items, int n);

    /// <summary>Sets the items' numbers, booleans and strings (Kind says which) into t, raw.</summary>
    [LibraryImport(Trampoline.Library, EntryPoint = "lt_setfields"), SuppressGCTransition]
    public static partial void SetFields(nint L, int t, int names, Item* items, int n);

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        byte empty = 0;
        fixed (byte* p = bytes) PushLString(L, bytes.IsEmpty ? &empty : p, (nuint)bytes.Length);
    }

    /// <summary>The bytes of the string at idx, which must be a string.</summary>
    public static ReadOnlySpan<byte> Bytes(nint L, int idx)
    {
        nuint len;
        var p = StringAt(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>After Lua code ran inside a guarded call (a hook), holds the collector again should that code have restarted it.</summary>
    public static void HoldCollector(nint L)
    {
        if (Gc(L, GcIsRunning, 0) != 0) Gc(L, GcStop, 0);
    }
}
