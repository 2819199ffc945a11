/*
 * Supplies the arithmetic for tweening five value types behind one generic interface. ValueMath
 * picks the implementation once per type, and callers reach it through Instance. Add and Change
 * are counterparts in each implementation: adding the change between two values to the first gives
 * the second, up to rounding. Numbers, vectors and colours work per component, while rotations
 * compose by multiplication.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>The arithmetic a tweened value type needs: interpolation, and changes for relative and incremental tweens.</summary>
internal interface IValueMath<T>
{
    /// <summary>Interpolates without clamping, so that overshooting eases overshoot.</summary>
    T Lerp(T from, T to, float t);

    /// <summary>Applies a change to a value.</summary>
    T Add(T value, T change);

    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    T Change(T from, T to);

    /// <summary>A change applied <paramref name="times"/> times over.</summary>
    T Repeat(T change, long times);
}

internal static class ValueMath<T>
{
    /// <summary>
    /// A static field of a generic class exists once per T, so the type tests run once. For an
    /// unsupported T, first use throws a TypeInitializationException wrapping the
    /// NotSupportedException.
    /// </summary>
    public static readonly IValueMath<T> Instance = (IValueMath<T>)Create();

    private static object Create()
    {
        if (typeof(T) == typeof(float)) return new FloatMath();
        if (typeof(T) == typeof(Vector2)) return new Vector2Math();
        if (typeof(T) == typeof(Vector3)) return new Vector3Math();
        if (typeof(T) == typeof(Color)) return new ColorMath();
        if (typeof(T) == typeof(Quaternion)) return new QuaternionMath();
        throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened.");
    }
}

internal sealed class FloatMath : IValueMath<float>
{
    /// <summary>
    /// Going from 0 to 10 with t at 1.1 gives 11, which is how an overshooting ease passes its end.
    /// </summary>
    public float Lerp(float from, float to, float t) => from + (to - from) * t;
    public float Add(float value, float change) => value + change;
    public float Change(float from, float to) => to - from;
    public float Repeat(float change, long times) => change * times;
}

internal sealed class Vector2Math : IValueMath<Vector2>
{
    public Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
    public Vector2 Add(Vector2 value, Vector2 change) => value + change;
    public Vector2 Change(Vector2 from, Vector2 to) => to - from;
    public Vector2 Repeat(Vector2 change, long times) => change * times;
}

internal sealed class Vector3Math : IValueMath<Vector3>
{
    public Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
    public Vector3 Add(Vector3 value, Vector3 change) => value + change;
    public Vector3 Change(Vector3 from, Vector3 to) => to - from;
    public Vector3 Repeat(Vector3 change, long times) => change * times;
}

internal sealed class ColorMath : IValueMath<Color>
{
    public Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color Add(Color v, Color c) => new(v.R + c.R, v.G + c.G, v.B + c.B, v.A + c.A);
    /// <summary>
    /// Channels of a change may be negative: alpha from 1 to 0.25 gives −0.75, which Add then
    /// applies as a decrease.
    /// </summary>
    public Color Change(Color a, Color b) => new(b.R - a.R, b.G - a.G, b.B - a.B, b.A - a.A);
    public Color Repeat(Color c, long n) => new(c.R * n, c.G * n, c.B * n, c.A * n);
}

/// <summary>Rotations: a change is a rotation applied after the value's own (value × change).</summary>
internal sealed class QuaternionMath : IValueMath<Quaternion>
{
    /// <summary>
    /// Slerp negates one end when the two lie in opposite halves, which is what makes the arc the
    /// shortest.
    /// </summary>
    public Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, t);
    public Quaternion Add(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);
    /// <summary>
    /// The inverse stands on the left to match Add: from × (inverse of from × to) gives back to.
    /// Swapping the factors would break that.
    /// </summary>
    public Quaternion Change(Quaternion from, Quaternion to) => Quaternion.Normalize(Quaternion.Inverse(from) * to);

    /// <summary>
    /// Multiplies the angle about a fixed axis instead of multiplying quaternions in a loop, so the
    /// cost does not grow with the count.
    /// </summary>
    public Quaternion Repeat(Quaternion change, long times)
    {
        var q = Quaternion.Normalize(change);
        var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        // Near a zero or full turn the axis is undefined and the division below would blow up, so
        // the change counts as no rotation.
        if (sinHalf < 1e-6f) return Quaternion.Identity;
        var angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        var axis = new Vector3(q.X, q.Y, q.Z) / sinHalf;
        // The product is reduced in double before the cast, to keep precision at high counts. A
        // quaternion repeats after two full turns, hence 4π: 90 degrees taken 9 times is 810,
        // reduced to 90.
        return Quaternion.CreateFromAxisAngle(axis, (float)(angle * (double)times % (4 * Math.PI)));
    }
}
