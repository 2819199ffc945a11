using System.Numerics;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Rotations as stored in scene files: Euler degrees in the order of <see cref="MathUtil.FromEuler"/>, converted in
/// double precision and rounded to a thousandth of a degree (float rotations carry no more than that). The angles
/// written are ones that a load and a second save give back unchanged, so files do not drift when re-saved.
/// </summary>
internal static class EulerDegrees
{
    private const int Decimals = 3;
    private const double Deg2Rad = Math.PI / 180, Rad2Deg = 180 / Math.PI;

    public static Vector3 From(Quaternion q)
    {
        var angles = Round(Exact(q), Decimals);
        for (var i = 0; i < 4; i++)
        {
            var again = Round(Exact(To(angles)), Decimals);
            if (again == angles) break;
            angles = again;
        }
        return angles;
    }

    private static Vector3 Round((double X, double Y, double Z) e, int decimals) =>
        new(Wrap(e.X, decimals), Wrap(e.Y, decimals), Wrap(e.Z, decimals));

    private static (double X, double Y, double Z) Exact(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var norm = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(norm > 0)) return (0, 0, 0);
        x /= norm; y /= norm; z /= norm; w /= norm;
        // Entries of the rotation matrix (row vectors), as MathUtil.ToEuler reads them.
        var m11 = 1 - 2 * (y * y + z * z);
        var m12 = 2 * (x * y + w * z);
        var m13 = 2 * (x * z - w * y);
        var m22 = 1 - 2 * (z * z + x * x);
        var m31 = 2 * (x * z + w * y);
        var m32 = 2 * (y * z - w * x);
        var m33 = 1 - 2 * (y * y + x * x);
        var sx = Math.Clamp(-m32, -1, 1);
        double ex = Math.Asin(sx), ey, ez;
        if (Math.Abs(sx) < 0.9999999)
        {
            ey = Math.Atan2(m31, m33);
            ez = Math.Atan2(m12, m22);
        }
        else
        {
            ey = Math.Atan2(-m13, m11);
            ez = 0;
        }
        return (ex * Rad2Deg, ey * Rad2Deg, ez * Rad2Deg);
    }

    public static Quaternion To(Vector3 degrees)
    {
        var qy = Axis(0, 1, 0, degrees.Y);
        var qx = Axis(1, 0, 0, degrees.X);
        var qz = Axis(0, 0, 1, degrees.Z);
        var q = Multiply(Multiply(qy, qx), qz);
        return new Quaternion((float)q.X, (float)q.Y, (float)q.Z, (float)q.W);
    }

    private readonly record struct Q(double X, double Y, double Z, double W);

    private static Q Axis(double ax, double ay, double az, double degrees)
    {
        var half = degrees * Deg2Rad / 2;
        var s = Math.Sin(half);
        return new Q(ax * s, ay * s, az * s, Math.Cos(half));
    }

    // The same product as System.Numerics' Quaternion operator *.
    private static Q Multiply(Q a, Q b) => new(
        a.X * b.W + b.X * a.W + (a.Y * b.Z - a.Z * b.Y),
        a.Y * b.W + b.Y * a.W + (a.Z * b.X - a.X * b.Z),
        a.Z * b.W + b.Z * a.W + (a.X * b.Y - a.Y * b.X),
        a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));

    private static float Wrap(double degrees, int decimals)
    {
        var d = Math.Round(degrees % 360, decimals);
        if (d < 0) d += 360;
        // Adding zero turns a negative zero into a plain one, so files never say -0.
        return d >= 360 ? 0 : (float)(d + 0.0);
    }
}
