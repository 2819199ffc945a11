namespace Engine.Effects;

/// <summary>
/// A clock of effect time: starts at 0, advances with the engine's scaled time times its own scale while it
/// runs, stands still while paused.
/// </summary>
public sealed class EffectTimer
{
    private double _base;
    private double _mark;
    private float _scale = 1f;

    public bool IsRunning { get; private set; }
    public bool IsPaused { get; private set; }

    public float TimeScale
    {
        get => _scale;
        set
        {
            Fold();
            _scale = value;
        }
    }

    /// <summary>Effect seconds since the start (or since the last reset).</summary>
    public float Time => (float)(IsRunning && !IsPaused ? _base + (Now - _mark) * _scale : _base);

    public void Start()
    {
        IsRunning = true;
        IsPaused = false;
        _base = 0;
        _mark = Now;
    }

    public void Reset(float time)
    {
        _base = time;
        _mark = Now;
    }

    public void Pause()
    {
        if (IsPaused) return;
        Fold();
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _mark = Now;
    }

    private void Fold()
    {
        _base = Time;
        _mark = Now;
    }

    private static double Now => Engine.Loop.Time.ElapsedAsDouble;
}
