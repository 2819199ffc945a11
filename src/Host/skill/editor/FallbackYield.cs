namespace Host.Skill.Editor;

/// <summary>
/// What a revert or re-apply yields: nothing (the entry is dropped from the opposite stack), or a value, which may
/// itself be none (a field that held none).
/// </summary>
public readonly record struct FallbackYield(bool HasValue, object? Value)
{
    public static FallbackYield Nothing => default;

    public static FallbackYield Of(object? value) => new(true, value);

    /// <summary>The value as the kind the caller expects; none when nothing was yielded or the value is of another kind.</summary>
    public T? As<T>() => HasValue && Value is T typed ? typed : default;
}
