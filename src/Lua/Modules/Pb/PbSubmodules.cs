/*
 * Three function tables for Lua, each pairing a name with a callback that reads its arguments from
 * the Lua stack, pushes its results and returns how many it pushed. The file and stream functions
 * turn caught I/O failures into nil plus a message, while a wrong argument is raised as a Lua
 * error. The numeric conversions keep no state of their own, but 64-bit results follow the current
 * database's integer option. The pointer functions end in an error whatever they are given.
 */
using Lua.Core;
using Lua.Safety;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary><c>pb.io</c>: whole files and the standard streams. Each function returns true (read: the bytes), or nil and a message.</summary>
internal static class PbIo
{
    public static readonly (string, LuaCallback)[] Functions =
    [
        ("read", Read),
        ("write", Write),
        ("dump", Dump),
    ];

    /// <summary>
    /// Returns 2 because both pushed values, nil and then the message, are results.
    /// </summary>
    private static int Failure(nint L, string message)
    {
        lua_pushnil(L);
        LuaConvert.PushString(L, message);
        return 2;
    }

    private static int Read(LuaState s, nint L)
    {
        try
        {
            byte[] data;
            // With no argument or nil, standard input is read until it ends, so the call blocks
            // while the stream stays open.
            if (lua_type(L, 1) is LUA_TNONE or LUA_TNIL)
            {
                using var input = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                data = copy.ToArray();
            }
            else data = File.ReadAllBytes(s.Files.Check(LuaArgs.CheckString(L, 1), FileUse.Read));
            PbNative.PushBytes(L, data);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ScriptFileRefusedException)
        {
            return Failure(L, e.Message);
        }
    }

    /// <summary>
    /// Joins the arguments from index `from` to the stack top without a separator; with none there
    /// the result is empty, so a dump given only a name writes an empty file.
    /// </summary>
    private static byte[] Collect(LuaState s, nint L, int from)
    {
        var w = new PbWriter();
        for (var i = from; i <= lua_gettop(L); i++) w.WriteRaw(PbData.Check(s, L, i));
        return w.Span.ToArray();
    }

    private static int Write(LuaState s, nint L)
    {
        // Runs before the output is opened, so a bad later argument raises its error with nothing
        // yet written.
        var data = Collect(s, L, 1);
        try
        {
            using var output = Console.OpenStandardOutput();
            output.Write(data);
            output.Flush();
        }
        catch (IOException e)
        {
            return Failure(L, e.Message);
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Writes the bytes to a file through a temporary one, so that a failure leaves no half-written file.</summary>
    private static int Dump(LuaState s, nint L)
    {
        // Tests the Lua type itself, so a number is refused here rather than converted to a file
        // name.
        var asked = lua_type(L, 1) == LUA_TSTRING ? LuaConvert.ToString(L, 1)! : throw LuaArgs.Error(L, 1, "string");
        var data = Collect(s, L, 2);
        string path;
        try { path = s.Files.Check(asked, FileUse.Write); }
        catch (ScriptFileRefusedException e) { return Failure(L, e.Message); }
        // Sits beside the target, so the move stays within one directory; the process id keeps two
        // processes from sharing a temporary file.
        var temporary = path + ".tmp" + Environment.ProcessId;
        try
        {
            File.WriteAllBytes(temporary, data);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A failed clean-up is swallowed so that the script gets the message of the first
            // failure.
            try { File.Delete(temporary); } catch (Exception) { /* nothing was written */ }
            return Failure(L, e.Message);
        }
        lua_pushboolean(L, 1);
        return 1;
    }
}

/// <summary><c>pb.conv</c>: numbers reinterpreted as the wire format stores them.</summary>
internal static class PbConv
{
    /// <summary>
    /// The narrowing casts keep the low 32 bits: decode_int32 of 4294967295 gives -1. Zigzag maps
    /// small negatives to small numbers, so encode_sint32 turns -1 into 1 and 1 into 2.
    /// </summary>
    public static readonly (string, LuaCallback)[] Functions =
    [
        // as an int32 is on the wire: the low 32 bits, sign-extended to 64
        ("encode_int32", (s, L) => Push64(s, L, (int)Arg(L), unsigned: true)),
        ("decode_int32", (s, L) => Push(L, (int)Arg(L))),
        ("encode_uint32", (s, L) => Push(L, (uint)Arg(L))),
        ("decode_uint32", (s, L) => Push(L, (uint)Arg(L))),
        ("encode_sint32", (s, L) => Push(L, (uint)PbValues.ZigZag32((int)Arg(L)))),
        ("decode_sint32", (s, L) => Push(L, PbValues.UnZigZag32((uint)Arg(L)))),
        ("encode_sint64", (s, L) => Push64(s, L, PbValues.ZigZag64(Arg(L)), unsigned: true)),
        ("decode_sint64", (s, L) => Push64(s, L, PbValues.UnZigZag64((ulong)Arg(L)), unsigned: false)),
        ("encode_float", (s, L) => Push(L, BitConverter.SingleToUInt32Bits((float)LuaArgs.CheckNumber(L, 1)))),
        ("decode_float", (s, L) => Push(L, BitConverter.UInt32BitsToSingle((uint)Arg(L)))),
        ("encode_double", (s, L) => Push64(s, L, (long)BitConverter.DoubleToUInt64Bits(LuaArgs.CheckNumber(L, 1)), unsigned: true)),
        ("decode_double", (s, L) => Push(L, BitConverter.UInt64BitsToDouble((ulong)Arg(L)))),
    ];

    private static long Arg(nint L) => PbFormat.Integer(L, 1);

    /// <summary>
    /// A double holds every 32-bit integer and every float exactly, so these results need no
    /// integer option.
    /// </summary>
    private static int Push(nint L, double value)
    {
        lua_pushnumber(L, value);
        return 1;
    }

    /// <summary>
    /// A double is exact only up to 2^53, hence the option for the form. `unsigned` decides how the
    /// top bit reads: -1 stands for 18446744073709551615 when it is true.
    /// </summary>
    private static int Push64(LuaState s, nint L, long value, bool unsigned)
    {
        PbValues.PushInteger(L, value, unsigned, s.Pb.Current.Options.Int64);
        return 1;
    }
}

/// <summary><c>pb.unsafe</c>: its calls take raw pointers, which scripts on this host never have.</summary>
internal static class PbUnsafe
{
    /// <summary>Refuses the call; an argument that is not even a pointer gets the common module's complaint first.</summary>
    private static LuaCallback Refuse(int pointerArg) => (s, L) =>
    {
        // An index of 0 skips this check; light and full userdata both pass it and reach the
        // refusal below.
        if (pointerArg > 0 && lua_type(L, pointerArg) is not (LUA_TLIGHTUSERDATA or LUA_TUSERDATA)) throw LuaArgs.Error(L, pointerArg, "userdata");
        throw new LuaException("pb.unsafe is not available on this host: scripts have no raw pointers; use strings, pb.slice or pb.buffer");
    };

    /// <summary>
    /// Each number is the stack index of the pointer argument, which for decode comes second.
    /// </summary>
    public static readonly (string, LuaCallback)[] Functions =
    [
        ("load", Refuse(1)),
        ("decode", Refuse(2)),
        ("slice", Refuse(1)),
        ("touserdata", Refuse(0)),
        ("use", Refuse(0)),
    ];
}
