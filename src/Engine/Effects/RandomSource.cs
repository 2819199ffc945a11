using System.Numerics;
using Engine.Loop;

namespace Engine.Effects;

/// <summary>
/// The engine's one source of random draws (effects, spawners, scripts). Seeding it makes every later draw repeat.
/// </summary>
public static class RandomSource
{
    private static Random _random = new();

    static RandomSource() => GameLoop.Created += _ => _random = new Random();

    /// <summary>Starts the sequence again from a seed.</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="maxExcluded"/> (min when the range is empty).</summary>
    public static int Range(int min, int maxExcluded) => maxExcluded <= min ? min : _random.Next(min, maxExcluded);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        // Next(0, 2^24 + 1) / 2^24 reaches both ends.
        var t = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A number in [0, 1).</summary>
    /// <remarks>Drawn on a grid of 2^-24: a double near 1 cast to float would round up to 1 itself, and an index
    /// made of floor(value × count) would then fall one past the end.</remarks>
    public static float Value => _random.Next(1 << 24) / (float)(1 << 24);

    /// <summary>A point uniformly inside the circle of radius 1.</summary>
    public static Vector2 PointInUnitCircle
    {
        get
        {
            var angle = Value * MathF.Tau;
            var r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    /// <summary>A point uniformly inside the sphere of radius 1.</summary>
    public static Vector3 PointInUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Value * 2 - 1, Value * 2 - 1, Value * 2 - 1);
                if (p.LengthSquared() <= 1) return p;
            }
        }
    }
}
