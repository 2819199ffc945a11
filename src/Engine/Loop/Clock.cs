using System.Diagnostics;

namespace Engine.Loop;

/// <summary>The source of real time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }

    /// <summary>The wall-clock time of day in UTC.</summary>
    DateTime Utc { get; }
}

/// <summary>Wall-clock time, for the window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
    public DateTime Utc => DateTime.UtcNow;
}

/// <summary>
/// Time that moves only when told to: headless runs advance it by a fixed step per frame, so that long
/// waits run in milliseconds and every run is the same. Kept in ticks so that steps add up exactly.
/// Its wall clock starts at the real time of its creation (or where a test sets it) and moves with it.
/// </summary>
public sealed class VirtualClock : IClock
{
    private long _ticks;
    private long _utcAtStart = DateTime.UtcNow.Ticks;

    public double Seconds => _ticks / (double)TimeSpan.TicksPerSecond;
    public DateTime Utc => new(_utcAtStart + _ticks, DateTimeKind.Utc);
    public void Advance(TimeSpan step) => _ticks += step.Ticks;
    public void Advance(double seconds) => _ticks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    /// <summary>Sets the wall clock to <paramref name="utc"/> now; it goes on moving with the virtual time from there.</summary>
    public void SetUtc(DateTime utc) => _utcAtStart = (utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc).Ticks - _ticks;
}
