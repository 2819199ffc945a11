using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Lua.Core;
using Lua.References;
using LuaBench.Messages;

namespace LuaBench;

/// <summary>
/// Decoding one message of 1 KB, 100 KB and 10 MB (the benchmark report with as many entries as it
/// takes) through <c>pb</c> from Lua, against Google.Protobuf decoding the same bytes: the time should
/// grow with the size, and the ratio stay where it is.
/// </summary>
[MemoryDiagnoser]
public class PbDecodeSizeBenchmarks
{
    private LuaState _lua = null!;
    private LuaFunction _decode = null!;
    private byte[] _bytes = null!;

    [Params(1 << 10, 100 << 10, 10 << 20)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The state first: it loads LuaJIT, which the calls of this method may be bound to when the long
        // loop below has it recompiled while it runs.
        _lua = PbBenchmarks.StateWithSchema();
        var report = new Report { I1 = 12345, Str1 = "a short name", Kind = Kind.B, D1 = 3.25 };
        for (var (i, size) = (1, report.CalculateSize()); size < Bytes; i++)
        {
            var entry = new Entry { Id = i, Name = "entry " + i, Score = i * 0.5, Active = i % 2 == 0 };
            report.Entries.Add(entry);
            size += 2 + CodedOutputStream.ComputeLengthSize(entry.CalculateSize()) + entry.CalculateSize();
        }
        _bytes = report.ToByteArray();
        _lua.SetGlobal("bytes", _bytes);
        if (!_lua.DoString("return function() return pb.decode('bench.Report', bytes) end", out _decode))
            throw new InvalidOperationException(_lua.LastError);
        if (!_decode.Call()) throw new InvalidOperationException(_lua.LastError);
    }

    [Benchmark(Baseline = true, Description = "Google.Protobuf decode (floor)")]
    public Report ManagedDecode() => Report.Parser.ParseFrom(_bytes);

    [Benchmark(Description = "pb decode from Lua")]
    public bool LuaDecode() => _decode.Call();

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();
}
