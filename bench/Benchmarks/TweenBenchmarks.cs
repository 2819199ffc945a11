using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Engine.Loop;
using Engine.Platform;
using Engine.Tweening;

namespace Benchmarks;

/// <summary>
/// One frame of the loop with 10,000 running float tweens, beside the floor: a bare loop calling each tween's
/// setter once. The tweens play one long cycle each, or loop back and forth without end.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;

    [Params(false, true)]
    public bool EndlessYoyo;

    private HeadlessRunner _runner = null!;
    private float[] _values = null!;
    private Action<float>[] _setters = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _values = new float[Count];
        _setters = new Action<float>[Count];
        for (var i = 0; i < Count; i++)
        {
            var index = i;
            _setters[i] = v => _values[index] = v;
            // Long single cycles stay running for the whole benchmark; short yoyo cycles cross loop borders often.
            var duration = EndlessYoyo ? 1f + i % 7 * 0.1f : 1e6f + i;
            var tween = Tweens.To(() => _values[index], _setters[i], 1f, duration);
            if (EndlessYoyo) tween.SetCycles(-1, CycleMode.BackAndForth);
        }
        _runner.RunFrame();
    }

    [Benchmark]
    public void StepTenThousandTweens() => _runner.RunFrame();

    [Benchmark(Baseline = true)]
    public void PlainSetterCalls()
    {
        var setters = _setters;
        var t = Time.Elapsed;
        for (var i = 0; i < setters.Length; i++) setters[i](t * 0.5f);
    }
}
