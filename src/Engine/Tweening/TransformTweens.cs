/*
 * Builds tweens that drive a transform through a pair of closures, one reading a property and one
 * writing it. Each call hands the pair to Tweens.To, which registers the tween with the current
 * manager, so it is stepped without a further call. SetTarget then ties the tween to the
 * transform, which is how Tweens.Kill finds it. The overloads that take a uniform scale or Euler
 * angles only convert their argument and leave the null check to the overload they call.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Tweens of a transform's position, scale and rotation; the transform is their target.</summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> TweenMove(this Transform transform, Vector3 to, float duration)
    {
        // Checked up front because the closures first touch the transform when the tween starts; a
        // null would otherwise surface frames later, with the tween already registered.
        ArgumentNullException.ThrowIfNull(transform);
        // The position is not read here. The start value is taken when the tween starts, after its
        // delay, so a move made before then changes where it leaves from.
        return Tweens.To(() => transform.Position, v => transform.Position = v, to, duration).SetTarget(transform);
    }

    /// <summary>
    /// The setter reads the whole position again at each write and replaces X only, so changes made
    /// to Y and Z meanwhile survive and tweens of different axes can run side by side.
    /// </summary>
    public static ValueTween<float> TweenMoveX(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Position.X, x => transform.Position = transform.Position with { X = x }, to, duration).SetTarget(transform);
    }

    public static ValueTween<float> TweenMoveY(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Position.Y, y => transform.Position = transform.Position with { Y = y }, to, duration).SetTarget(transform);
    }

    public static ValueTween<float> TweenMoveZ(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Position.Z, z => transform.Position = transform.Position with { Z = z }, to, duration).SetTarget(transform);
    }

    public static ValueTween<Vector3> TweenLocalMove(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration).SetTarget(transform);
    }

    /// <summary>
    /// Per-axis like TweenMoveX, but on LocalPosition. A TweenLocalMove running at the same time
    /// writes all three axes, so the tween stepped later in the frame decides X.
    /// </summary>
    public static ValueTween<float> TweenLocalMoveX(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, to, duration).SetTarget(transform);
    }

    public static ValueTween<float> TweenLocalMoveY(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition with { Y = y }, to, duration).SetTarget(transform);
    }

    public static ValueTween<float> TweenLocalMoveZ(this Transform transform, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition.Z, z => transform.LocalPosition = transform.LocalPosition with { Z = z }, to, duration).SetTarget(transform);
    }

    /// <summary>Tweens the local scale.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, to, duration).SetTarget(transform);
    }

    /// <summary>Tweens the local scale to the same value on all three axes.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform transform, float to, float duration) =>
        transform.TweenScale(new Vector3(to), duration);

    /// <summary>Turns the world rotation along the shortest arc; relative tweens turn by the given rotation.</summary>
    public static ValueTween<Quaternion> TweenRotate(this Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Rotation, q => transform.Rotation = q, to, duration).SetTarget(transform);
    }

    /// <summary>Turns the world rotation to Euler angles in degrees, along the shortest arc.</summary>
    public static ValueTween<Quaternion> TweenRotate(this Transform transform, Vector3 eulerDegrees, float duration) =>
        transform.TweenRotate(MathUtil.FromEuler(eulerDegrees), duration);

    /// <summary>
    /// Interpolates spherically from the rotation found at the start, so an end 270 degrees away is
    /// reached by turning 90 degrees the other way.
    /// </summary>
    public static ValueTween<Quaternion> TweenLocalRotate(this Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalRotation, q => transform.LocalRotation = q, to, duration).SetTarget(transform);
    }

    /// <summary>
    /// The angles become a single quaternion first, so whole turns are lost: 450 degrees about an
    /// axis plays as 90.
    /// </summary>
    public static ValueTween<Quaternion> TweenLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration) =>
        transform.TweenLocalRotate(MathUtil.FromEuler(eulerDegrees), duration);
}
