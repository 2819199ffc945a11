namespace Host.Skill.Editor;

/// <summary>An object that can revert and re-apply one recorded change to itself.</summary>
public interface IFallback
{
    /// <summary>Reverts one change; yields the value that re-applies it (for a field: its value before the revert).</summary>
    FallbackYield FallBack(object? value, Operation operation, string propertyName, int index);

    /// <summary>Re-applies one change; yields the value that reverts it again.</summary>
    FallbackYield ReFallBack(object? value, Operation operation, string propertyName, int index);
}

public static class FallbackExtensions
{
    /// <summary>The revert, its yield read as the kind <typeparamref name="T"/> (none when it is of another kind).</summary>
    public static T? FallBack<T>(this IFallback target, object? value, Operation operation, string propertyName, int index) =>
        target.FallBack(value, operation, propertyName, index).As<T>();

    public static T? ReFallBack<T>(this IFallback target, object? value, Operation operation, string propertyName, int index) =>
        target.ReFallBack(value, operation, propertyName, index).As<T>();
}
