using Engine.Platform;

namespace Engine.Tweening;

/// <summary>Tweens one value, read and written through a getter and a setter, from its start value to an end value.</summary>
public sealed class ValueTween<T> : Tween<ValueTween<T>> where T : struct
{
    private static readonly IValueMath<T> Values = ValueMath<T>.Instance;

    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endInput;
    private T _start, _end, _change;
    private bool _relative, _resolved;

    internal ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _endInput = endValue;
        Cycle = float.IsNaN(duration) || duration < 0 ? 0 : duration;
    }

    /// <summary>The end value is an offset from the start value read when the tween starts.</summary>
    public ValueTween<T> SetEndRelative(bool relative = true)
    {
        EnsureUnresolved("Relative");
        _relative = relative;
        return this;
    }

    /// <summary>
    /// Plays backwards: from the end value (with <paramref name="relative"/>: the current value plus it) to the
    /// current value. The value jumps to its new start at once.
    /// </summary>
    public ValueTween<T> From(bool relative = false)
    {
        EnsureUnresolved("From");
        if (TryRead(out var current)) Resolve(relative ? Values.Add(current, _endInput) : _endInput, current);
        return this;
    }

    /// <summary>
    /// Plays from <paramref name="fromValue"/> (with <paramref name="relative"/>: the current value plus it) to the end
    /// value (relative to the current value when set so). The value jumps to its new start at once.
    /// </summary>
    public ValueTween<T> From(T fromValue, bool relative = false)
    {
        EnsureUnresolved("From");
        if (TryRead(out var current))
            Resolve(relative ? Values.Add(current, fromValue) : fromValue, _relative ? Values.Add(current, _endInput) : _endInput);
        return this;
    }

    private void EnsureUnresolved(string setting)
    {
        EnsureUnstarted(setting);
        if (_resolved) throw new InvalidOperationException($"{setting} must be set before From.");
    }

    private void Resolve(T start, T end)
    {
        _start = start;
        _end = end;
        _change = Values.Change(start, end);
        _resolved = true;
        Show(0f, 0);
    }

    internal override bool Startup()
    {
        if (_resolved) return true;
        if (!TryRead(out var start)) return false;
        _start = start;
        _end = _relative ? Values.Add(start, _endInput) : _endInput;
        _change = Values.Change(_start, _end);
        _resolved = true;
        return true;
    }

    internal override void Render(double from, double to)
    {
        long loop;
        float progress;
        if (Cycle <= 0)
        {
            var ended = to >= from;
            loop = ended ? Math.Max(0, LoopCount - 1) : 0;
            progress = ended ? 1f : 0f;
        }
        else
        {
            Split(to, to >= from, out loop, out var local);
            progress = (float)(local / Cycle);
        }
        if (LoopKind == CycleMode.BackAndForth && (loop & 1) == 1) progress = 1f - progress;
        Show(progress, loop);
    }

    private void Show(float progress, long loop)
    {
        try
        {
            var eased = EaseCurve is null ? Easing.Evaluate(EaseKind, progress) : EaseCurve(progress);
            T from = _start, to = _end;
            if (LoopKind == CycleMode.Onward && loop > 0)
            {
                from = Values.Add(_start, Values.Repeat(_change, loop));
                to = Values.Add(from, _change);
            }
            var value = eased == 0f ? from : eased == 1f ? to : Values.Lerp(from, to, eased);
            if (Parent is null || !TargetIsGone) _setter(value);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, TargetObject);
            KillNow();
        }
    }

    private bool TryRead(out T value)
    {
        try
        {
            value = _getter();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, TargetObject);
            value = default;
            KillNow();
            return false;
        }
    }
}
