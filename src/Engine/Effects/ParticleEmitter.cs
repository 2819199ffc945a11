using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>The shape particles leave from: a cone opening along the object's z axis, a sphere or a box.</summary>
public enum EmitShape
{
    Cone,
    Sphere,
    Box,
}

/// <summary>A number of particles let out at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// Lets out particles in world space over cycles of <see cref="Duration"/> seconds of scaled time, by a rate per
/// second and bursts, from a cone, sphere or box; every random draw comes from <see cref="RandomSource"/>.
/// A <see cref="ParticleRenderer"/> on the same object draws them.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _cycleTime;
    private float _delayLeft;
    private float _rateDebt;
    private int _nextBurst;

    // Main settings.
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public float StartDelay { get; set; }
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnEnable { get; set; } = true;

    // Emission.
    public bool EmissionEnabled { get; set; } = true;
    public float RatePerSecond { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = [];

    // Shape.
    public EmitShape Shape { get; set; } = EmitShape.Cone;
    public float ConeAngle { get; set; } = 25f;
    public float Radius { get; set; } = 1f;
    public Vector3 BoxSize { get; set; } = Vector3.One;

    // Over the lifetime: colour and size run from the start value to the end value.
    public Color EndColor { get; set; } = Color.White;
    public float EndSizeFactor { get; set; } = 1f;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Starts (or resumes) emitting; a stopped emitter starts its cycle again.</summary>
    public void Play()
    {
        if (IsPaused)
        {
            IsPaused = false;
            return;
        }
        if (IsPlaying) return;
        IsPlaying = true;
        _cycleTime = 0;
        _delayLeft = StartDelay;
        _rateDebt = 0;
        _nextBurst = 0;
    }

    /// <summary>Freezes particles and emission.</summary>
    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    /// <summary>Ends emission; the particles in flight live on unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsPaused = false;
        if (clear) Clear();
    }

    /// <summary>Drops every particle in flight.</summary>
    public void Clear() => _count = 0;

    /// <summary>Most steps one simulation takes: beyond 1/30 s each, longer runs take longer steps.</summary>
    private const int MaxSimulationSteps = 3000;

    /// <summary>
    /// Runs <paramref name="seconds"/> of time at once (from the start when <paramref name="restart"/>), in steps of
    /// 1/30 s (longer ones past <see cref="MaxSimulationSteps"/>). Only the time that can still show is run: past the
    /// delay, the cycle under way and the longest life, a looping emitter repeats cycle by cycle and a one-shot one has
    /// nothing left, so whole cycles are skipped.
    /// </summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a finite number of seconds expected");
        if (restart)
        {
            Clear();
            IsPlaying = false;
            IsPaused = false;
        }
        Play();
        seconds = TimeThatShows(seconds);
        var step = MathF.Max(1f / 30f, seconds / MaxSimulationSteps);
        while (seconds > 1e-6f)
        {
            var s = MathF.Min(seconds, step);
            Step(s);
            seconds -= s;
        }
    }

    private float TimeThatShows(float seconds)
    {
        var longestLife = StartLifetime;
        foreach (ref readonly var p in Particles) longestLife = MathF.Max(longestLife, p.Lifetime - p.Age);
        var settled = _delayLeft + MathF.Max(Duration - _cycleTime, 0) + MathF.Max(longestLife, 0);
        if (!(seconds > settled) || !float.IsFinite(settled)) return seconds;
        if (!Looping || !(Duration > 0)) return settled + 1f / 30f;
        return settled + (seconds - settled) % Duration;
    }

    protected internal override void Update()
    {
        if (!IsPaused) Step(Time.DeltaTime);
    }

    private void Step(float dt)
    {
        if (dt <= 0) return;
        var live = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Position += p.Velocity * dt;
            _particles[live++] = p;
        }
        _count = live;
        if (!IsPlaying) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        var from = _cycleTime;
        var to = from + dt;
        if (EmissionEnabled)
        {
            _rateDebt += RatePerSecond * (MathF.Min(to, Duration) - MathF.Min(from, Duration));
            var whole = (int)_rateDebt;
            _rateDebt -= whole;
            Emit(whole);
            while (_nextBurst < Bursts.Length && Bursts[_nextBurst].Time <= to)
            {
                if (Bursts[_nextBurst].Time >= from) Emit(Bursts[_nextBurst].Count);
                _nextBurst++;
            }
        }
        _cycleTime = to;
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime -= Duration;
                _nextBurst = 0;
            }
            else IsPlaying = false;
        }
    }

    /// <summary>Lets out a number of particles now (up to the most allowed).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < MaxParticles; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            var (local, direction) = Shape switch
            {
                EmitShape.Sphere => Sphere(),
                EmitShape.Box => Box(),
                _ => Cone(),
            };
            _particles[_count++] = new Particle
            {
                Position = Transform.TransformPoint(local),
                Velocity = Transform.TransformDirection(direction) * StartSpeed,
                Lifetime = StartLifetime,
                Size = StartSize,
                Color = StartColor,
            };
        }
    }

    private (Vector3, Vector3) Cone()
    {
        var disc = RandomSource.PointInUnitCircle;
        var spread = MathF.Tan(Math.Clamp(ConeAngle, 0, 89.9f) * MathUtil.Deg2Rad);
        var start = new Vector3(disc * Radius, 0);
        var direction = Vector3.Normalize(new Vector3(disc * spread, 1));
        return (start, direction);
    }

    private (Vector3, Vector3) Sphere()
    {
        var p = RandomSource.PointInUnitSphere;
        var direction = p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) : Vector3.UnitZ;
        return (p * Radius, direction);
    }

    private (Vector3, Vector3) Box()
    {
        var p = new Vector3(RandomSource.Range(-0.5f, 0.5f), RandomSource.Range(-0.5f, 0.5f), RandomSource.Range(-0.5f, 0.5f)) * BoxSize;
        return (p, Vector3.UnitZ);
    }

    /// <summary>A particle's colour and size at its age.</summary>
    internal (Color Color, float Size) Look(in Particle p)
    {
        var t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0, 1) : 1;
        var end = new Color(p.Color.R * EndColor.R, p.Color.G * EndColor.G, p.Color.B * EndColor.B, p.Color.A * EndColor.A);
        return (Color.Lerp(p.Color, end, t), p.Size * (1 + (EndSizeFactor - 1) * t));
    }
}
