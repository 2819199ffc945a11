/*
 * Checks how a scaler turns the screen size into a canvas scale factor, and that the canvas size
 * is the screen divided by that factor. In the mode that follows the screen, width / 720 and
 * height / 1280 are compared or blended; otherwise a fixed factor applies. Values are read right
 * after setup, except in the test that resizes the screen, where the new size reaches the canvas
 * during the next frame.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    private static ScreenScaler Scaler(Canvas canvas, ScreenScaler.ScreenFit mode, float match)
    {
        var scaler = canvas.GameObject.AddComponent<ScreenScaler>();
        scaler.Scaling = ScreenScaler.ScalingMode.FollowScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.Fit = mode;
        scaler.WidthOrHeightBlend = match;
        return scaler;
    }

    /// <summary>
    /// For 1080 by 2400 the factors are 1.5 and 1.875: a blend of 0 takes the width, 1 the height,
    /// and 0.5 gives the root of 1.5 * 1.875, about 1.677. At 360 by 640 both are 0.5, so the blend
    /// has no effect.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, ScreenScaler.ScreenFit.WidthOrHeightBlend, 0f, 1f)]
    [InlineData(1080, 2400, ScreenScaler.ScreenFit.WidthOrHeightBlend, 0f, 1.5f)]
    [InlineData(1080, 2400, ScreenScaler.ScreenFit.WidthOrHeightBlend, 1f, 1.875f)]
    // Halfway on the logarithmic scale is the geometric mean of the two factors.
    [InlineData(1080, 2400, ScreenScaler.ScreenFit.WidthOrHeightBlend, 0.5f, 1.6770510f)]
    [InlineData(1536, 2048, ScreenScaler.ScreenFit.WidthOrHeightBlend, 0f, 2.1333334f)]
    [InlineData(1536, 2048, ScreenScaler.ScreenFit.WidthOrHeightBlend, 1f, 1.6f)]
    [InlineData(1536, 2048, ScreenScaler.ScreenFit.Smaller, 0f, 1.6f)]
    [InlineData(1536, 2048, ScreenScaler.ScreenFit.Larger, 0f, 2.1333334f)]
    [InlineData(360, 640, ScreenScaler.ScreenFit.WidthOrHeightBlend, 0.3f, 0.5f)]
    public void ScaleWithScreenSizeAgainstThePortraitReference(int width, int height, ScreenScaler.ScreenFit mode, float match, float expected)
    {
        Start(width, height);
        var canvas = Canvas();
        Scaler(canvas, mode, match);

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        UIKit.AssertNear(new Vector2(width / expected, height / expected), canvas.RectTransform.Rect.Size, 0.01f);
        // The canvas stays centred on the screen in pixels, whatever the scale.
        UIKit.AssertNear(new Vector3(width / 2f, height / 2f, 0), canvas.RectTransform.Position);
    }

    [Fact]
    public void ScreenChangesReachTheCanvasBeforeTheNextFrameIsDrawn()
    {
        var runner = Start();
        var canvas = Canvas();
        Scaler(canvas, ScreenScaler.ScreenFit.WidthOrHeightBlend, 0f);
        var bar = Fill(canvas, "Bar");
        // A frame at the old size comes first, so the canvas has to update values it has already
        // used.
        runner.RunFrame();

        Screen.SetSize(1080, 2400);
        runner.RunFrame();

        Assert.Equal(1.5f, canvas.ScaleFactor);
        // The width sets the factor, 1080 / 720 = 1.5, which leaves 2400 / 1.5 = 1600 units of
        // height.
        Assert.Equal(new Vector2(720, 1600), bar.Rect().Rect.Size);
        var corners = new Vector3[4];
        bar.Rect().GetWorldCorners(corners);
        UIKit.AssertNear(new Vector3(1080, 2400, 0), corners[2]);
    }

    [Fact]
    public void ConstantPixelSizeAndDisablingTheScaler()
    {
        Start(1080, 2400);
        var canvas = Canvas();
        var scaler = canvas.GameObject.AddComponent<ScreenScaler>();
        // The scaling mode is left at its default, in which this factor applies directly and the
        // screen size only affects the canvas size.
        scaler.ScaleFactor = 2f;
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(540, 1200), canvas.RectTransform.Rect.Size);

        // Disabling the scaler has to take its factor back, so that one canvas unit is one pixel
        // again.
        scaler.Enabled = false;
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 2400), canvas.RectTransform.Rect.Size);
    }
}
