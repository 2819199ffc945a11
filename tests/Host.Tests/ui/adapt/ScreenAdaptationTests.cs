/*
 * Checks how the canvas scaler, full-screen pictures and safe-area panels adapt to the screen
 * size. The tests set a static screen size, build a small hierarchy through the Canvas, Picture
 * and Panel helpers, and run frames so that the adaptation happens before the asserts. Pictures
 * and panels come back inactive, so a test can finish configuring them before activation starts
 * their adaptation. Screen size and safe-area offset are static, so they are put back after each
 * test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.UI.Adapt;

namespace Host.Tests.UI.Adapt;

public class ScreenAdaptationTests : IDisposable
{
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.01);

    public ScreenAdaptationTests()
    {
        // The immediate-mode GUI pass, where the adaptation checks the screen, runs with the frame's drawing.
        _runner.Loop.Renderer = new HeadlessRenderer(_runner.Loop);
        // Static, so a value left by another test would otherwise shift the panels here.
        SafeAreaComponent.OFFSET = 0;
    }

    /// <summary>
    /// xUnit calls this after each test, also after a failed one, so the static offset and screen
    /// size do not leak into the next.
    /// </summary>
    public void Dispose()
    {
        SafeAreaComponent.OFFSET = 0;
        Screen.SetSize(720, 1280);
    }

    private static (GameObject Root, ScreenScaler Scaler) Canvas()
    {
        var root = new GameObject("UICanvas", typeof(RectTransform), typeof(Canvas));
        var scaler = root.AddComponent<ScreenScaler>();
        scaler.Scaling = ScreenScaler.ScalingMode.FollowScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        return (root, scaler);
    }

    /// <summary>
    /// The reference is 720 / 1280 = 0.5625. 1080 / 2400 = 0.45 is narrower, so the width decides
    /// (0); 1536 / 2048 = 0.75 is wider, so the height decides (1).
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1536, 2048, 1f)]
    public void Width_or_height_matches_the_width_on_a_tall_screen_and_the_height_on_a_wide_one(int width, int height, float match)
    {
        Screen.SetSize(width, height);
        var (root, scaler) = Canvas();
        // Neither expected result, so the assert passes only if the adaptation wrote the value.
        scaler.WidthOrHeightBlend = 0.5f;
        root.AddComponent<UICanvasScaleAdapt>().ScalerType = UICanvasScaleAdapt.Type.WidthOrHeight;
        _runner.RunFrame();
        Assert.Equal(match, scaler.WidthOrHeightBlend);
        Assert.Equal(ScreenScaler.ScreenFit.WidthOrHeightBlend, scaler.Fit);
    }

    [Fact]
    public void The_canvas_adapts_again_once_per_change_of_the_screen()
    {
        Screen.SetSize(1080, 2400);
        var (root, scaler) = Canvas();
        var adapt = root.AddComponent<UICanvasScaleAdapt>();
        adapt.ScalerType = UICanvasScaleAdapt.Type.WidthOrHeight;
        _runner.RunFrame();
        Assert.Equal(0f, scaler.WidthOrHeightBlend);
        // Set by hand: no change of the screen, no new adaptation.
        scaler.WidthOrHeightBlend = 0.5f;
        // The hand-set 0.5 works as a marker: an adaptation in any of these frames would put it
        // back to 0.
        _runner.RunFrames(3);
        Assert.Equal(0.5f, scaler.WidthOrHeightBlend);
        Screen.SetSize(1536, 2048);
        _runner.RunFrame();
        Assert.Equal(1f, scaler.WidthOrHeightBlend);
        Assert.Equal((1536f, 2048f), (adapt.lastWidth, adapt.lastHeight));
    }

    private static Image Picture(GameObject canvas)
    {
        var go = new GameObject("picture", canvas.Transform, typeof(RectTransform));
        // Left inactive for the caller to add and configure UIImageScaleAdapt, then activate.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.Sprite = Sprite.Create(new Texture(720, 1280));
        return image;
    }

    /// <summary>
    /// The expected scale is the picture's covering factor divided by the canvas's own factor. For
    /// 1080 x 2400 the cover is max(1080 / 720, 2400 / 1280) = 1.875; with match 0 the canvas
    /// already scales by 1.5, leaving 1.25, and with match 1 it scales by 1.875, leaving 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, true, 1.25f)]
    // The width is limited to 9:16 of the height: 1125, and a picture factor of max(1125 / 720, 2000 / 1280).
    [InlineData(1600, 2000, 0f, true, 1.5625f * 720 / 1125)]
    [InlineData(1080, 2400, 1f, true, 1.875f * 1280 / 2400)]
    public void A_full_screen_picture_covers_the_screen_allowing_for_the_canvas_match(int width, int height, float match, bool limitWidth, float scale)
    {
        Screen.SetSize(width, height);
        var (root, scaler) = Canvas();
        scaler.WidthOrHeightBlend = match;
        var image = Picture(root);
        var adapt = image.GameObject.AddComponent<UIImageScaleAdapt>();
        adapt.limitWidth = limitWidth;
        image.GameObject.SetActive(true);
        _runner.RunFrame();
        Assert.Equal(scale, image.Transform.LocalScale.X, 4);
        Assert.Equal(scale, image.Transform.LocalScale.Y, 4);
    }

    /// <summary>
    /// The match starts at 1, which would give a scale of 1. The canvas adaptation turns it to 0 on
    /// this tall screen, so the picture must follow to 1.875 / 1.5 = 1.25.
    /// </summary>
    [Fact]
    public void The_picture_is_scaled_again_when_the_canvas_adaptation_changes_the_match()
    {
        Screen.SetSize(1080, 2400);
        var (root, scaler) = Canvas();
        scaler.WidthOrHeightBlend = 1f;
        root.AddComponent<UICanvasScaleAdapt>().ScalerType = UICanvasScaleAdapt.Type.WidthOrHeight;
        var image = Picture(root);
        image.GameObject.AddComponent<UIImageScaleAdapt>();
        image.GameObject.SetActive(true);
        _runner.RunFrames(2);
        Assert.Equal(1.25f, image.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Builds an inactive panel with its rectangle already set, because the offset is applied on
    /// activation to the position and size found then.
    /// </summary>
    private static RectTransform Panel(Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject("panel", typeof(RectTransform));
        go.SetActive(false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = new Vector2(5, -10);
        rt.SizeDelta = new Vector2(0, 100);
        go.AddComponent<SafeAreaComponent>();
        return rt;
    }

    /// <summary>
    /// With an offset of 60, a panel anchored to the top moves by all of it and keeps its height.
    /// One centred vertically moves by half, 30. One whose lower anchor is 0 moves by 30 and grows
    /// by 60, from 100 to 160.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -10 + 30, 100)]
    [InlineData(0f, 1f, -10 + 30, 160)]
    [InlineData(1f, 1f, -10 + 60, 100)]
    [InlineData(0f, 0f, -10 + 30, 160)]
    public void The_safe_area_offset_moves_or_stretches_a_panel_by_its_vertical_anchors(float min, float max, float y, float height)
    {
        SafeAreaComponent.OFFSET = 60;
        var rt = Panel(new Vector2(0, min), new Vector2(1, max));
        rt.GameObject.SetActive(true);
        Assert.Equal(new Vector2(5, y), rt.AnchoredPosition);
        Assert.Equal(height, rt.SizeDelta.Y);
        // A second call must give the same rectangle; adding the offset to the already shifted
        // values would move the panel twice.
        rt.GetComponent<SafeAreaComponent>()!.AdjustSafeOffset();
        Assert.Equal(new Vector2(5, y), rt.AnchoredPosition);
        Assert.Equal(height, rt.SizeDelta.Y);
    }

    [Fact]
    public void With_no_offset_nothing_moves()
    {
        var rt = Panel(new Vector2(0, 1), new Vector2(1, 1));
        rt.GameObject.SetActive(true);
        rt.GetComponent<SafeAreaComponent>()!.AdjustSafeOffset();
        Assert.Equal(new Vector2(5, -10), rt.AnchoredPosition);
        Assert.Equal(100, rt.SizeDelta.Y);
    }
}
