using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Benchmarks;

/// <summary>Bundle XOR over a repeated key stream beside a span copy of the same buffer (the goal: at least the copy's speed).</summary>
public class XorBenchmarks
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("Q5_ShiftPad_Seed7");

    [Params(1, 16, 64)]
    public int Megabytes;

    private byte[] _data = null!;
    private byte[] _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Megabytes << 20];
        new Random(1).NextBytes(_data);
        _target = new byte[_data.Length];
    }

    [Benchmark(Baseline = true)]
    public void SpanCopy() => _data.AsSpan().CopyTo(_target);

    [Benchmark]
    public void Xor() => XorCipher.Apply(_data, Key);
}
