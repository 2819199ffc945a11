using System.Diagnostics;

namespace Engine;

/// <summary>The source of real time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }
}

/// <summary>Wall-clock time, for the window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>
/// Time that moves only when told to: headless runs advance it by a fixed step per frame, so that long
/// waits run in milliseconds and every run is the same. Kept in ticks so that steps add up exactly.
/// </summary>
public sealed class VirtualClock : IClock
{
    private long _ticks;
    public double Seconds => _ticks / (double)TimeSpan.TicksPerSecond;
    public void Advance(TimeSpan step) => _ticks += step.Ticks;
    public void Advance(double seconds) => _ticks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
