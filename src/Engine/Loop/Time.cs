namespace Engine.Loop;

/// <summary>Frame timing, as the running loop reports it.</summary>
public static class Time
{
    internal static double ScaledTime;
    internal static double UnscaledTime;
    internal static double FixedTime;
    internal static double Realtime;
    internal static float Delta;
    internal static float UnscaledDelta;
    internal static bool InFixedStep;

    /// <summary>Scaled seconds since start (the fixed-step time while a fixed step runs).</summary>
    public static float Elapsed => (float)(InFixedStep ? FixedTime : ScaledTime);
    public static double ElapsedAsDouble => InFixedStep ? FixedTime : ScaledTime;
    public static float UnscaledElapsed => (float)UnscaledTime;
    public static float RealtimeSinceStartup => (float)Realtime;
    public static double RealtimeSinceStartupAsDouble => Realtime;
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : Delta;
    public static float UnscaledDeltaTime => UnscaledDelta;
    public static int FrameCount { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static float FixedElapsed => (float)FixedTime;

    /// <summary>The wall-clock time in UTC of the running loop's clock: real on the window, virtual headless.</summary>
    public static DateTime WallClockUtc => GameLoop.Current.Clock.Utc;

    private static float _timeScale = 1f;
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    internal static void Reset()
    {
        ScaledTime = UnscaledTime = FixedTime = Realtime = 0;
        Delta = UnscaledDelta = 0;
        InFixedStep = false;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        _timeScale = 1f;
    }
}
