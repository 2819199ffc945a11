using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Colour tweens and fades of UI graphics (images, texts) and canvas groups; the component is their target.</summary>
public static class UiTweens
{
    public static ValueTween<Color> TweenColor(this Graphic graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color, c => graphic.Color = c, to, duration).SetTarget(graphic);
    }

    /// <summary>Tweens the alpha of the graphic's colour, keeping red, green and blue as they are at each step.</summary>
    public static ValueTween<float> TweenFade(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha, duration).SetTarget(graphic);
    }

    public static ValueTween<float> TweenFade(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);
    }
}
