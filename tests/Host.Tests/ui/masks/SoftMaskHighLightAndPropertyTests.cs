/*
 * Checks three components that act through material properties: a soft mask over the graphics
 * below it, an overlay with a highlighted hole, and a controller that writes one property into
 * many materials. Most checks read the material straight after the call, because the values must
 * be there before a frame runs; a frame is run where the draw batch itself is examined. Positions
 * follow from the 800 × 600 canvas of the base scene, whose centre is the origin for nodes placed
 * directly on it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Host.UI.Masks;

namespace Host.Tests.UI.Masks;

/// <summary>The soft mask over a picture, the tutorial overlay's hole and the shader property controller.</summary>
public class SoftMaskHighLightAndPropertyTests : UiMaskScene
{
    [Fact]
    public void A_soft_mask_masks_the_graphics_below_it_at_once_follows_its_size_and_gives_them_back_when_disabled()
    {
        var frame = Node(Canvas.Transform, "frame", Vector2.Zero, new Vector2(200, 100), typeof(Image));
        var picture = Node(frame, "picture", Vector2.Zero, new Vector2(180, 80), typeof(Image));
        var hidden = Node(frame, "hidden", Vector2.Zero, new Vector2(10, 10), typeof(Image));
        // Switched off before the mask exists, to show that inactive graphics are masked too and
        // look right when they are shown later.
        hidden.GameObject.SetActive(false);
        var feather = new Texture(8, 8, "feather");
        var mask = frame.GameObject.AddComponent<UISoftMask>();
        // AddComponent leaves the mask enabled, so it is switched off while its fields are filled
        // in. Enabling it then applies them all in one go.
        mask.Enabled = false;
        mask.maskTexture = feather;
        mask.softness = 0.25f;
        mask.Enabled = true;

        var material = picture.GameObject.GetComponent<Image>()!.Material!;
        Assert.Equal("UI/SoftMask", material.ShaderName);
        Assert.Same(feather, material.GetTexture("_SoftMaskTex"));
        // The rectangle is left, bottom, width, height: a 200 × 100 frame centred on (400, 300)
        // starts at (300, 250).
        Assert.Equal(new Vector4(300, 250, 200, 100), material.GetVector("_MaskRect"));
        Assert.Equal(0.25f, material.GetFloat("_Softness"));
        Assert.Equal(1f, material.GetFloat("_Cutoff"));
        Assert.Equal("UI/SoftMask", hidden.GameObject.GetComponent<Image>()!.Material!.ShaderName);
        // The mask shares its object with this image and leaves it alone; just the graphics below
        // it change.
        Assert.Null(frame.GameObject.GetComponent<Image>()!.Material);
        var batch = BatchOf(Frame(), "picture");
        Assert.Equal("UI/SoftMask", batch.ShaderName);
        Assert.Same(feather, batch.ReadTexture("_SoftMaskTex"));

        // Growing to 300 about the centre moves the left edge from 300 to 250. No frame runs
        // before the check, so the mask answers the size change itself.
        frame.SizeDelta = new Vector2(300, 100);
        Assert.Equal(new Vector4(250, 250, 300, 100), material.GetVector("_MaskRect"));

        mask.Enabled = false;
        Assert.Null(picture.GameObject.GetComponent<Image>()!.Material);
        // The material was made by the mask, so the mask must also destroy it, or each disabling
        // would leave one behind.
        Assert.True(material.IsDestroyed);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, -20f)]
    public void The_highlight_hole_over_a_centred_target_has_half_its_size_and_its_centre_in_canvas_units(float x, float y)
    {
        var overlay = Node(Canvas.Transform, "overlay", Vector2.Zero, new Vector2(Width, Height), typeof(Image), typeof(GuideHighLight));
        // Starts away from both expected centres and with another size, so a guide that failed to
        // place it would be noticed.
        var target = Node(Canvas.Transform, "target", new Vector2(300, 300), new Vector2(10, 10));
        var guide = overlay.GameObject.GetComponent<GuideHighLight>()!;
        guide.rectMaterial = new Material("UI/GuideHighLightSquare");
        guide.circleMaterial = new Material("UI/GuideHighLightCircle");
        guide.childObject = target.GameObject;
        // The anchor type arrives as a float. Even with a fraction it has to select the centred
        // placement, as the centre and the pivot below confirm.
        guide.SetTargetAnchorPosAndSize(4.7f, x, y, 200, 100);

        guide.ShowHighLightArea(0);

        var material = guide.rectMaterial;
        Assert.Same(material, overlay.GameObject.GetComponent<Image>()!.Material);
        Assert.Equal(100f, material.GetFloat("_SliderX"), 3);
        Assert.Equal(50f, material.GetFloat("_SliderY"), 3);
        // The centre is measured from the middle of the canvas, so for a centred target it equals
        // the position that was passed in.
        Assert.Equal(new Vector4(x, y, 0, 0), material.GetVector("_Center"));
        Assert.Equal(new Vector2(0.5f, 0.5f), target.Pivot);

        guide.ShowHighLightArea(1);
        Assert.Same(guide.circleMaterial, overlay.GameObject.GetComponent<Image>()!.Material);
        // An index that names no type is ignored, and the circle chosen before stays in use.
        guide.ShowHighLightArea(-1);
        Assert.Equal(GuideHighLight.HighLightType.Circle, guide.highLightType);
        var batch = BatchOf(Frame(), "overlay");
        Assert.Equal("UI/GuideHighLightCircle", batch.ShaderName);
        // Scale 1 and an offset of (400, 300) turn canvas units into pixels, so a hole centred at
        // (50, -20) lies at pixel (450, 280).
        Assert.Equal(new Vector4(1, 1, Width / 2f, Height / 2f), batch.CanvasToPixels);
    }

    [Fact]
    public void The_highlight_target_is_placed_by_its_anchor_point_once_per_setting()
    {
        var overlay = Node(Canvas.Transform, "overlay", Vector2.Zero, new Vector2(Width, Height), typeof(Image), typeof(GuideHighLight));
        var target = Node(Canvas.Transform, "target", Vector2.Zero, new Vector2(10, 10));
        var guide = overlay.GameObject.GetComponent<GuideHighLight>()!;
        guide.rectMaterial = new Material("UI/GuideHighLightSquare");
        guide.childObject = target.GameObject;
        // The offset places the target's top left corner, so half its size is added to find the
        // centre: 20 + 20 = 40 to the right and 30 + 30 = 60 down from the canvas corner, or
        // (-360, 240) from the middle.
        guide.SetTargetAnchorPosAndSize((float)GuideHighLight.ChildAnchorType.TopLeft, 20, -30, 40, 60);
        guide.ShowHighLightArea(0);

        Assert.Equal(new Vector2(0, 1), target.AnchorMin);
        Assert.Equal(new Vector4(-Width / 2f + 40, Height / 2f - 60, 0, 0), guide.rectMaterial.GetVector("_Center"));
        // Moved by hand between two calls. The second call must not put it back, since no new
        // setting was made.
        target.AnchoredPosition = Vector2.Zero;
        guide.ShowHighLightArea(0);
        Assert.Equal(Vector2.Zero, target.AnchoredPosition);
    }

    [Fact]
    public void The_property_controller_sets_the_materials_below_it_that_have_the_property_and_nothing_else()
    {
        var root = new GameObject("model");
        // The root gets a material that has the property as well, so that its colour staying white
        // shows the controller leaves its own object out.
        root.AddComponent<WorldSprite>().SharedMaterial = new Material("UI/CustomShader");
        var child = Effect(root.Transform, "child");
        var grandchild = Effect(child.Transform, "grandchild");
        var controller = root.AddComponent<ShaderPropertyController>();

        controller.SetColorValue("_Color", new Color(1, 0, 0));
        Assert.Equal(new Color(1, 0, 0), child.Material!.GetColor("_Color"));
        Assert.Equal(new Color(1, 0, 0), grandchild.Material!.GetColor("_Color"));
        Assert.Equal(Color.White, root.GetComponent<WorldSprite>()!.Material!.GetColor("_Color"));
        Assert.Equal(ShaderPropertyController.PropertyType.Color, controller.propertyType);

        controller.SetFloatValue("_Nothing", 3);
        Assert.False(child.Material.HasProperty("_Nothing"));
        // The controller keeps the value it was given even though no material below it took it.
        Assert.Equal(3f, controller.floatValue);
    }
}
