/*
 * Drives the masks demo headlessly, from the first screen's menu through to the back button, and
 * checks what reaches the draw batches, the materials and the world corners of its nodes. The long
 * scenario is one session, so a step starts from the state the step before it left, and batches
 * must be read again after frames have run. The theory opens the demo afresh and drags with the
 * pointer. Nodes are looked up by name and path, so renaming one in the demo's hierarchy breaks
 * these tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.Scene;
using Host.UI.Input;
using Host.UI.Masks;

namespace Host.Tests.UI.Masks;

/// <summary>The masks demo of the demo scripts, headless: opened from the first screen, what it draws and its buttons.</summary>
public class MaskDemoTests : DemoScreenTestBase
{
    /// <summary>
    /// Takes the opposite corners 0 and 2 as minimum and maximum and drops their depth, which holds
    /// as long as the rect is not rotated or mirrored.
    /// </summary>
    private static Rect ScreenRect(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(corners);
        return Rect.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>
    /// Compares the four edges instead of position and size, with a tolerance of 0.01, since a clip
    /// and a measured rect reach their values by different float sums.
    /// </summary>
    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.XMax - b.XMax) < 0.01f && MathF.Abs(a.YMax - b.YMax) < 0.01f;

    [Fact]
    public void The_demo_clips_its_list_effects_masks_a_picture_softly_highlights_a_button_tints_the_cube_and_orders_it_between_the_panels()
    {
        OpenFromMenu("MaskDemoButton");
        Runner.RunFor(1);
        Assert.Empty(Errors);
        var demo = Find("MaskDemo");

        // Every effect is cut at its list's viewport, and the label over it with it.
        var list = demo.Transform.Find("Pager/Pages/Page1/List")!.GameObject;
        // Measured once, before scrolling. It stays valid further down because the wheel moves the
        // rows, not the list itself.
        var viewport = ScreenRect(list);
        var batches = Renderer.DrawList.Batches;
        var sparks = batches.Where(b => b.Material?.Name.StartsWith("MaskDemoSpark") == true).ToArray();
        Assert.NotEmpty(sparks);
        // The bound for all sparks is the pager's right edge, looser than the next assertion,
        // which needs at least one spark cut exactly at this list's viewport.
        Assert.All(sparks, b => Assert.True(b.Clip is { } c && c.XMax <= ScreenRect(Find("MaskDemo").Transform.Find("Pager")!.GameObject).XMax + 0.01f));
        Assert.Contains(sparks, b => b.Clip is { } c && Near(c, viewport));
        var item = list.Transform.Find("Rows/Item1")!.GameObject;
        var layered = item.GetComponent<ScrollViewItemEffectLayered>()!;
        // The area is packed as left, bottom, right, top, not as a position and a size.
        Assert.Equal(new Vector4(viewport.X, viewport.Y, viewport.XMax, viewport.YMax), layered.area);
        Assert.Equal(3002, item.Transform.Find("Label/Text")!.GameObject.GetComponent<Graphic>()!.Material!.RenderQueue);
        // No material was put on the background, while the label got one in queue 3002: the
        // component replaces the materials of just part of the item's graphics.
        Assert.Null(item.Transform.Find("Background")!.GameObject.GetComponent<Image>()!.Material);

        // Scrolled by the wheel, the first item runs past the top edge: its spark and its label stay cut there.
        var itemTop = ScreenRect(item).YMax;
        // The wheel acts on what lies under the pointer, so the pointer goes over the list first.
        // Each of the two turns then gets a frame of its own.
        Input.SetPointer(viewport.Center);
        for (var turn = 0; turn < 2; turn++)
        {
            Input.AddScroll(-1);
            Runner.RunFrame();
        }
        Runner.RunFrame();
        // One turn moves the rows by 40 canvas units, and world corners include the canvas scale:
        // two turns at a scale of 1.5 would give 120.
        Assert.Equal(itemTop + 2 * 40 * demo.GetComponent<Canvas>()!.ScaleFactor, ScreenRect(item).YMax, 1);
        // Guards the checks that follow: if the item had not passed the top edge, there would be
        // nothing to cut and they would prove little.
        Assert.True(ScreenRect(item).YMax > viewport.YMax);
        batches = Renderer.DrawList.Batches;
        Assert.Equal(new Vector4(viewport.X, viewport.Y, viewport.XMax, viewport.YMax), layered.area);
        // The opening bracket in the prefix leaves out materials named plainly "UI/CustomShader".
        var overEffects = batches.Where(b => b.Material?.Name.StartsWith("UI/CustomShader (") == true).ToArray();
        Assert.NotEmpty(overEffects);
        Assert.All(overEffects, b => Assert.True(b.Clip is { } c && c.XMax <= viewport.XMax + 0.01f && c.YMax <= viewport.YMax + 0.01f));
        Assert.Contains(batches, b => b.Material?.Name.StartsWith("MaskDemoSpark") == true && b.Clip is { } c && Near(c, viewport));

        // The soft mask's picture.
        var picture = demo.Transform.Find("SoftFrame/Picture")!.GameObject.GetComponent<Image>()!;
        Assert.Equal("UI/SoftMask", picture.Material!.ShaderName);
        Assert.Contains(batches, b => b.ShaderName == "UI/SoftMask" && b.ReadTexture("_SoftMaskTex") is { Width: 64 });

        // The cube between the panels: faces at 5, the panel over it on a canvas of its own at 10.
        var face = demo.Transform.Find("Model/Front")!.GameObject.GetComponent<Renderer>()!;
        Assert.Equal(5, face.SortingOrder);
        var over = demo.Transform.Find("PanelOver")!.GameObject.GetComponent<Canvas>()!;
        Assert.True(over.OverrideSorting);
        Assert.Equal(10, over.SortingOrder);
        // A batch goes by its texture's name, else its material's, else an empty string, so the
        // list keeps one entry per batch and its indices stay drawing positions.
        var names = batches.Select(b => b.Texture?.Name ?? b.Material?.Name ?? "").ToList();
        var faceAt = names.FindIndex(n => n.StartsWith("MaskDemoShade"));
        // Above zero means both that a face was found (a miss gives -1) and that something is
        // drawn before it.
        Assert.True(faceAt > 0);

        // The slider tints the cube through the controller.
        var slider = demo.Transform.Find("ColourSlider")!.GameObject.GetComponent<Slider>()!;
        // The colour is copied out before the slider moves, because the same material is read
        // again afterwards.
        var before = face.Material!.GetColor("_Color");
        slider.Value = 1;
        Assert.NotEqual(before, face.Material.GetColor("_Color"));
        Assert.Equal(new Color(1, 0.75f, 0.15f), face.Material.GetColor("_Color"));

        // The guide shows the circle, then the rectangle, around the middle button.
        demo.Transform.Find("GuideButton")!.GameObject.GetComponent<MyButton>()!.Call();
        Runner.RunFrames(2);
        var guide = Find("MaskDemoGuide").Transform.Find("Overlay")!.GameObject.GetComponent<GuideHighLight>()!;
        Assert.Same(guide.circleMaterial, guide.GameObject.GetComponent<Image>()!.Material);
        Assert.Equal(new Vector4(0, -200, 0, 0), guide.circleMaterial!.GetVector("_Center"));
        // The sliders hold half the hole's size, so 90 and 40 mean a hole of 180 × 80 around the
        // button.
        Assert.Equal(90f, guide.circleMaterial.GetFloat("_SliderX"), 2);
        Assert.Equal(40f, guide.circleMaterial.GetFloat("_SliderY"), 2);
        demo.Transform.Find("SquareButton")!.GameObject.GetComponent<MyButton>()!.Call();
        Runner.RunFrames(2);
        Assert.Same(guide.rectMaterial, guide.GameObject.GetComponent<Image>()!.Material);
        Assert.Contains(Renderer.DrawList.Batches, b => b.ShaderName == "UI/GuideHighLightSquare");

        demo.Transform.Find("BackButton")!.GameObject.GetComponent<MyButton>()!.Call();
        Runner.RunFrames(2);
        Assert.Null(GameObject.Find("MaskDemo"));
        Assert.Null(GameObject.Find("MaskDemoGuide", true));
        Assert.NotNull(GameObject.Find("FirstScreen"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The distances lie on either side of the turning point: 200 units to the left end on the next
    /// page at 1, 40 fall back to 0.
    /// </summary>
    [Theory]
    [InlineData(-200, 1)]
    [InlineData(-40, 0)]
    public void A_drag_across_a_list_turns_the_pager_which_comes_to_rest_on_a_page(float across, float restingPage)
    {
        OpenFromMenu("MaskDemoButton");
        Runner.RunFrames(2);
        var pager = Find("MaskDemo").Transform.Find("Pager")!.GameObject.GetComponent<ScrollRect>()!;
        var list = pager.Transform.Find("Pages/Page1/List")!.GameObject.GetComponent<ScrollRect>()!;
        var rowsAt = list.Content!.AnchoredPosition;

        // Mostly sideways, starting on the list's rows.
        var start = ScreenRect(list.GameObject).Center;
        Input.PressPointer(start);
        Runner.RunFrame();
        for (var step = 1; step <= 5; step++)
        {
            // Moves in fifths of the way: for -200 the first step is (-40, 2.4) from the start.
            // The small upward share would show if the list took part in the drag.
            Input.SetPointer(start + new Vector2(across, 12) * step / 5);
            Runner.RunFrame();
        }
        Input.ReleasePointer();
        // Leaves the pager a second to come to rest before its position is read.
        Runner.RunFor(1);

        Assert.Equal(restingPage, pager.HorizontalNormalizedPosition, 3);
        // The rows have not moved although the drag started on them and rose by 12, so the whole
        // movement went to the pager.
        Assert.Equal(rowsAt, list.Content.AnchoredPosition);
        Assert.Empty(Errors);
    }
}
