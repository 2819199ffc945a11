using System.Numerics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Creates tweens and controls them by target, by id or all at once.</summary>
public static class Tweens
{
    /// <summary>The ease of a tween that is given none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new ValueTween<float>(getter, setter, endValue, duration));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, endValue, duration));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, endValue, duration));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ValueTween<Color>(getter, setter, endValue, duration));

    /// <summary>Rotates along the shortest arc (spherical interpolation).</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Add(new ValueTween<Quaternion>(getter, setter, endValue, duration));

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills the tweens whose target is <paramref name="target"/> (not those inside sequences); returns how many.</summary>
    public static int Kill(object? target, bool complete = false) =>
        target is null ? 0 : TweenManager.Current.Kill(t => Equals(t.Target, target), complete);

    public static int KillById(object? id, bool complete = false) =>
        id is null ? 0 : TweenManager.Current.Kill(t => Equals(t.Id, id), complete);

    public static int KillAll(bool complete = false) => TweenManager.Current.Kill(static _ => true, complete);

    /// <summary>Top-level tweens not yet killed (playing, paused, waiting out a delay or kept after completing).</summary>
    public static int ActiveCount => TweenManager.Current.ActiveCount;

    private static T Add<T>(T tween) where T : Tween
    {
        TweenManager.Current.Register(tween);
        return tween;
    }
}
