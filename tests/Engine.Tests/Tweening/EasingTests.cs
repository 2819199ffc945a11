/*
 * Pins down Easing.Evaluate in two ways: known values at chosen points, and rules that hold for
 * the eases in general, namely exact end points and the mirror relation between In and Out forms.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Inputs avoid 0 and 1, where the eases agree. InOutCubic at 0.25 is 4 * 0.25^3 = 0.0625. Back
    /// and elastic forms may leave the range 0 to 1, as InBack does with -0.0877.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Eases_take_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Built from the enum, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_mirrors_its_in_and_out_forms(Ease ease)
    {
        // Compared without tolerance. A bare 2^(10(t - 1)) would give about 0.001 at 0, so such a
        // curve needs its ends handled apart.
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
        var name = ease.ToString();
        // Only pure In forms go on to the mirror check; InOut names also begin with "In" and have
        // to be excluded.
        if (!name.StartsWith("In") || name.StartsWith("InOut")) return;
        // Cuts off "In", so InQuad becomes OutQuad. An In ease without an Out partner makes Parse
        // throw and the test fail.
        var outEase = Enum.Parse<Ease>("Out" + name[2..]);
        // The rule is Out(t) = 1 - In(1 - t). For the quadratic pair at 0.1 both sides are 1 -
        // 0.81 = 0.19.
        foreach (var t in new[] { 0.1f, 0.35f, 0.8f })
            Assert.Equal(1f - Easing.Evaluate(ease, 1 - t), Easing.Evaluate(outEase, t), 4);
    }
}
