using System.Globalization;
using System.Reflection;

namespace Host.Skill.Editor;

/// <summary>
/// The field change that every undo target shares: set the public field of that exact name (static ones included)
/// and yield the value it held. A name that matches no public field changes nothing and yields nothing.
/// </summary>
public static class FieldSwap
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public static FallbackYield Swap(object target, string? fieldName, object? value)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrEmpty(fieldName)) return FallbackYield.Nothing;
        var field = target.GetType().GetField(fieldName, Public);
        if (field is null) return FallbackYield.Nothing;
        if (field.IsLiteral || field.IsInitOnly)
            throw new InvalidOperationException($"field {fieldName} of {target.GetType().Name} cannot be set");
        var converted = ConvertTo(field, value);
        var owner = field.IsStatic ? null : target;
        var previous = field.GetValue(owner);
        field.SetValue(owner, converted);
        return FallbackYield.Of(previous);
    }

    /// <summary>The typed form: the previous value as <typeparamref name="T"/>, none when it is of another kind or there was no such field.</summary>
    public static T? Swap<T>(object target, string? fieldName, T value) => Swap(target, fieldName, (object?)value).As<T>();

    private static object? ConvertTo(FieldInfo field, object? value)
    {
        var type = field.FieldType;
        if (value is null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new ArgumentException($"field {field.Name} ({type.Name}) cannot hold none");
            return null;
        }
        if (type.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (IsNumber(value.GetType()) && IsNumber(target) && TryNumber(value, target, out var number)) return number;
        throw new ArgumentException($"field {field.Name} ({type.Name}) cannot take the value {value} ({value.GetType().Name})");
    }

    private static bool IsNumber(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(nint) && t != typeof(nuint) || t == typeof(decimal);

    /// <summary>Converts a number that the target type holds: whole-number types take whole values in their range.</summary>
    private static bool TryNumber(object value, Type target, out object? result)
    {
        result = null;
        var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        var whole = target != typeof(float) && target != typeof(double) && target != typeof(decimal);
        if (whole && (double.IsNaN(d) || double.IsInfinity(d) || Math.Floor(d) != d)) return false;
        try
        {
            result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            return !(target == typeof(float) && float.IsInfinity((float)result) && !double.IsInfinity(d));
        }
        catch (OverflowException) { return false; }
    }
}
