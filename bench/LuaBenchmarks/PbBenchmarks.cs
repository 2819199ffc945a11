using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Headless;
using Engine.Platform;
using Google.Protobuf;
using Lua.Core;
using Lua.References;
using LuaBench.Messages;

namespace LuaBench;

/// <summary>
/// Encoding and decoding one message of twenty mixed fields and a repeated sub-message of 100 entries:
/// through <c>pb</c> from Lua, against the same work through Google.Protobuf's generated classes from C#
/// (the floor of a managed codec, with no Lua boundary). Each kind of work is its own group, whose
/// ratios are against the floor doing that same work.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public class PbBenchmarks
{
    private LuaState _lua = null!;
    private LuaFunction _encodeDecode = null!, _encode = null!, _decode = null!;
    private Report _report = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = StateWithSchema();
        if (!_lua.DoString("""
            report = {
              i1 = 12345, i2 = 9007199254740, u1 = 4000000000, s1 = -77, f1 = 99, d1 = 3.25, fl1 = 1.5, b1 = true,
              str1 = 'a short name', by1 = '\1\2\3\4\5\6\7\8', kind = 'KIND_B', i3 = -1, i4 = -123456789012,
              str2 = '勇者の剣 sword of the hero', d2 = -0.001, s2 = -5000000000, f2 = 123456789, b2 = true,
              str3 = 'x', u2 = 77, entries = {},
            }
            for i = 1, 100 do report.entries[i] = { id = i, name = 'entry ' .. i, score = i * 0.5, active = i % 2 == 0 } end
            bytes = pb.encode('bench.Report', report)
            """, "setup")) throw new InvalidOperationException(_lua.LastError);
        _encodeDecode = Function("return function() return pb.decode('bench.Report', pb.encode('bench.Report', report)) end");
        _encode = Function("return function() return pb.encode('bench.Report', report) end");
        _decode = Function("return function() return pb.decode('bench.Report', bytes) end");

        _report = new Report
        {
            I1 = 12345, I2 = 9007199254740, U1 = 4000000000, S1 = -77, F1 = 99, D1 = 3.25, Fl1 = 1.5f, B1 = true,
            Str1 = "a short name", By1 = ByteString.CopyFrom(1, 2, 3, 4, 5, 6, 7, 8), Kind = Kind.B, I3 = -1, I4 = -123456789012,
            Str2 = "勇者の剣 sword of the hero", D2 = -0.001, S2 = -5000000000, F2 = 123456789, B2 = true, Str3 = "x", U2 = 77,
        };
        for (var i = 1; i <= 100; i++) _report.Entries.Add(new Entry { Id = i, Name = "entry " + i, Score = i * 0.5, Active = i % 2 == 0 });
        _bytes = _report.ToByteArray();
        // Both sides do the same work: what Lua encodes, Google.Protobuf reads back as the same message.
        if (!Report.Parser.ParseFrom(_lua.GetGlobal<byte[]>("bytes")).Equals(_report) || !_encodeDecode.Call())
            throw new InvalidOperationException("pb and Google.Protobuf disagree on the benchmark message: " + _lua.LastError);
    }

    /// <summary>A Lua state with <c>pb</c> required as the global "pb" and the benchmark's schema loaded.</summary>
    internal static LuaState StateWithSchema()
    {
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        var lua = new LuaState();
        lua.SetGlobal("schema", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "bench.pb")));
        return lua.DoString("pb = require 'pb'; assert(pb.load(schema))", "schema") ? lua : throw new InvalidOperationException(lua.LastError);
    }

    /// <summary>
    /// Runs a chunk that returns a function and keeps that function, so compiling the Lua text is
    /// not part of the timing. A chunk that fails throws with Lua's own message.
    /// </summary>
    private LuaFunction Function(string code) =>
        _lua.DoString(code, out LuaFunction f) ? f : throw new InvalidOperationException(_lua.LastError);

    [BenchmarkCategory("encode+decode"), Benchmark(Baseline = true, Description = "Google.Protobuf encode+decode (floor)")]
    public Report ManagedEncodeDecode() => Report.Parser.ParseFrom(_report.ToByteArray());

    [BenchmarkCategory("encode+decode"), Benchmark(Description = "pb encode+decode from Lua")]
    public bool LuaEncodeDecode() => _encodeDecode.Call();

    [BenchmarkCategory("encode"), Benchmark(Baseline = true, Description = "Google.Protobuf encode (floor)")]
    public byte[] ManagedEncode() => _report.ToByteArray();

    [BenchmarkCategory("encode"), Benchmark(Description = "pb encode from Lua")]
    public bool LuaEncode() => _encode.Call();

    [BenchmarkCategory("decode"), Benchmark(Baseline = true, Description = "Google.Protobuf decode (floor)")]
    public Report ManagedDecode() => Report.Parser.ParseFrom(_bytes);

    [BenchmarkCategory("decode"), Benchmark(Description = "pb decode from Lua")]
    public bool LuaDecode() => _decode.Call();

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();
}
