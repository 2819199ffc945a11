using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;

namespace Benchmarks;

/// <summary>
/// One frame of the loop with many live behaviours whose Update is empty, beside the floor: a bare loop of
/// virtual Update calls over the same behaviour objects (same memory layout), and the same loop over small
/// objects allocated back to back (the best case a cache can give).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    public class EmptyUpdate : Behaviour
    {
        protected internal override void Update() { }
    }

    public abstract class Callee { public abstract void Update(); }
    public sealed class EmptyCallee : Callee { public override void Update() { } }

    [Params(1_000, 10_000)]
    public int Behaviours;

    private HeadlessRunner _runner = null!;
    private Callee[] _callees = null!;
    private EmptyUpdate[] _behaviours = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _behaviours = new EmptyUpdate[Behaviours];
        for (var i = 0; i < Behaviours; i++) _behaviours[i] = new GameObject($"b{i}").AddComponent<EmptyUpdate>();
        _runner.RunFrame();
        _callees = new Callee[Behaviours];
        for (var i = 0; i < Behaviours; i++) _callees[i] = new EmptyCallee();
    }

    [Benchmark]
    public void OneFrame() => _runner.RunFrame();

    [Benchmark(Baseline = true)]
    public void PlainVirtualCallsOnTheBehaviours()
    {
        var behaviours = _behaviours;
        for (var i = 0; i < behaviours.Length; i++) behaviours[i].Update();
    }

    [Benchmark]
    public void PlainVirtualCallsOnPackedObjects()
    {
        var callees = _callees;
        for (var i = 0; i < callees.Length; i++) callees[i].Update();
    }
}
