/*
 * Checks that SpriteRenderScaleAdapt scales a world sprite to an orthographic camera's view, both
 * when called directly and by itself shortly after being enabled. View builds the camera with the
 * sprite as its child, and the tests compare the sprite's world bounds with the view, which is 10
 * units high and 10 * 16 / 9 wide.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Host.UI.Adapt;

namespace Host.Tests.UI.Adapt;

public class SpriteRenderScaleAdaptTests
{
    // A 16:9 landscape screen.
    private readonly HeadlessRunner _runner = new(screenWidth: 1280, screenHeight: 720);

    private static (SpriteRenderScaleAdapt Adapt, WorldSprite Sprite) View(int textureWidth = 100, int textureHeight = 100)
    {
        var camera = new GameObject("camera");
        // Inactive until the sprite exists, so the component's delay starts with a child sprite to
        // find.
        camera.SetActive(false);
        var view = camera.AddComponent<Camera>();
        view.Orthographic = true;
        // Half the height of the view, so the view is 10 units high.
        view.OrthographicSize = 5;
        var sprite = new GameObject("sprite", camera.Transform).AddComponent<WorldSprite>();
        sprite.Sprite = Sprite.Create(new Texture(textureWidth, textureHeight));
        var adapt = camera.AddComponent<SpriteRenderScaleAdapt>();
        camera.SetActive(true);
        return (adapt, sprite);
    }

    [Theory]
    // Covering the view: the width matches, the top and bottom reach beyond it.
    [InlineData(SpriteRenderScaleAdapt.SpriteFillModel.Full, 10 * 16 / 9f, 10 * 16 / 9f)]
    // Fitting inside: the height matches.
    [InlineData(SpriteRenderScaleAdapt.SpriteFillModel.ShowAll, 10f, 10f)]
    [InlineData(SpriteRenderScaleAdapt.SpriteFillModel.WithHeight, 10f, 10f)]
    [InlineData(SpriteRenderScaleAdapt.SpriteFillModel.WithWidth, 10 * 16 / 9f, 10 * 16 / 9f)]
    public void A_square_sprite_in_a_wide_view_is_scaled_by_the_fill_model(SpriteRenderScaleAdapt.SpriteFillModel model, float width, float height)
    {
        var (adapt, sprite) = View();
        adapt.AutoAdapt(sprite, model);
        Assert.Equal(width, sprite.Bounds.Size.X, 3);
        Assert.Equal(height, sprite.Bounds.Size.Y, 3);
    }

    /// <summary>
    /// At 0.25 s the 100-pixel sprite still has its own size of 1 unit; by 0.35 s it covers the
    /// view. The further second shows that the scale then stays put.
    /// </summary>
    [Fact]
    public void A_third_of_a_second_after_it_is_enabled_it_covers_the_view_with_the_first_sprite()
    {
        var (_, sprite) = View();
        _runner.RunFor(0.25);
        Assert.Equal(1f, sprite.Bounds.Size.X, 3);
        _runner.RunFor(0.1);
        Assert.Equal(10 * 16 / 9f, sprite.Bounds.Size.X, 3);
        _runner.RunFor(1);
        Assert.Equal(10 * 16 / 9f, sprite.Bounds.Size.X, 3);
    }

    [Fact]
    public void A_sprite_without_size_is_left_alone()
    {
        var (adapt, sprite) = View();
        // Zero scale gives zero bounds, which offer no ratio to scale by, so the scale must stay
        // as it is.
        sprite.Transform.LocalScale = Vector3.Zero;
        adapt.AutoAdapt(sprite, SpriteRenderScaleAdapt.SpriteFillModel.Full);
        Assert.Equal(Vector3.Zero, sprite.Transform.LocalScale);
    }
}
