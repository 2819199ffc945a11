using System.Numerics;
using Engine.Core;

namespace Host.Scene.Effects;

internal static class EffectRotation
{
    /// <summary>Turns a transform about its own axes by Euler degrees.</summary>
    public static void RotateOwn(Transform t, Vector3 degrees) => t.LocalRotation = Quaternion.Normalize(t.LocalRotation * MathUtil.FromEuler(degrees));

    /// <summary>The rotation whose forward (+z) points along a direction, up kept toward +y.</summary>
    public static Quaternion Looking(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
