using Engine.Core;

namespace LuaBench;

/// <summary>The managed methods that both Lua bindings call in the benchmarks.</summary>
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;

    public static double Twice(Probe probe, double value) => value * probe.Factor;
}

/// <summary>An engine object with a numeric instance method.</summary>
public sealed class Probe : EngineObject
{
    public Probe() : base("probe") { }

    public double Factor { get; set; } = 2;

    public double Scale(double value) => value * Factor;

    public double Times(Probe other) => Factor * other.Factor;
}
