/*
 * Checks the order in which canvases and world renderers draw through one camera, and how clip
 * values become a batch's scissor rectangle. In UiOrderAndClipTests the constructor sets up
 * runner, renderer and camera; CameraCanvas, Picture and Spark build the scene, and Frame runs one
 * frame and returns its draw list. Every drawn object gets a texture bearing its own name, so a
 * test reads the drawing order from the names in the batches. ChildrenChangedHookTests stands
 * apart and counts calls of a behaviour's hook while children come and go.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// A canvas drawn through a camera among that camera's renderers by render queue, and the clip values of materials
/// and renderers' own values turned into the scissor of what they draw. The camera looks along +z with one world
/// unit to a pixel, so the world and the canvas share their units.
/// </summary>
public class UiOrderAndClipTests
{
    private const int Width = 800, Height = 600;
    private readonly HeadlessRunner _runner;
    private readonly HeadlessRenderer _renderer;
    private readonly Camera _camera;

    public UiOrderAndClipTests()
    {
        _runner = new HeadlessRunner(0.02, Width, Height);
        _renderer = new HeadlessRenderer(_runner.Loop);
        _runner.Loop.Renderer = _renderer;
        _camera = new GameObject("ui camera").AddComponent<Camera>();
        _camera.Orthographic = true;
        // Half the height in units for half the screen makes one unit a pixel, and the position
        // below puts world (0, 0) at pixel (0, 0). The clip tests rely on this to compare world
        // and pixel numbers directly.
        _camera.OrthographicSize = Height / 2f;
        _camera.Transform.Position = new Vector3(Width / 2f, Height / 2f, -100);
    }

    private DrawList Frame()
    {
        _runner.RunFrame();
        return _renderer.DrawList;
    }

    private Canvas CameraCanvas()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderCamera = _camera;
        return canvas;
    }

    /// <summary>
    /// Makes an image centred in its parent with a texture of its own. The 4 x 4 texture is
    /// stretched to the given size, and a null material leaves the graphic at queue 3000.
    /// </summary>
    private static Image Picture(Transform parent, string name, Vector2 size, Material? material = null)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image));
        go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).SizeDelta = size;
        var image = go.GetComponent<Image>()!;
        image.Sprite = Sprite.Create(new Texture(4, 4, name));
        image.Material = material;
        return image;
    }

    /// <summary>
    /// Makes a world sprite under the given parent. One pixel per unit and a pivot in the middle
    /// make it 100 x 100 units, so at (400, 300) it covers 350 to 450 by 250 to 350.
    /// </summary>
    private static WorldSprite Spark(Transform parent, string name, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var sprite = go.AddComponent<WorldSprite>();
        sprite.Sprite = Sprite.Create(new Texture(100, 100, name), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        sprite.SharedMaterial = material;
        return sprite;
    }

    private static Material Queued(int queue) => new("UI/Test") { RenderQueue = queue };

    [Fact]
    public void At_one_sorting_order_queue_3000_graphics_draw_first_then_the_3001_renderers_then_the_3002_graphics()
    {
        var canvas = CameraCanvas();
        var front = Queued(3002);
        Picture(canvas.Transform, "back", new Vector2(50, 50));
        var item = Picture(canvas.Transform, "item", new Vector2(50, 50), front);
        Spark(item.Transform, "spark", Queued(3001));
        Picture(item.Transform, "label", new Vector2(20, 20), front);
        Picture(canvas.Transform, "title", new Vector2(50, 50));

        var drawn = Frame().Batches.Select(b => b.Texture?.Name ?? "").ToArray();

        // The queue sorts first and the hierarchy only breaks ties: title comes last in the tree
        // but draws second, being at 3000 like back. The spark at 3001 goes under item, its own
        // parent, which is at 3002.
        Assert.Equal(["back", "title", "spark", "item", "label"], drawn);
    }

    // The renderer's sorting layer, order and queue against a canvas on the default layer at order 0 (queue 3000).
    public static TheoryData<string, int, int, bool> CanvasAgainstRenderer => new()
    {
        { "Front", -50, 2000, true },
        { "Back", 50, 4000, false },
        { SortingLayers.DefaultName, 1, 2000, true },
        { SortingLayers.DefaultName, -1, 4000, false },
        { SortingLayers.DefaultName, 0, 3001, true },
        { SortingLayers.DefaultName, 0, 2999, false },
    };

    [Theory]
    [MemberData(nameof(CanvasAgainstRenderer))]
    public void A_camera_canvas_sorts_with_a_renderer_by_sorting_layer_then_order_then_render_queue(string layer, int order, int queue, bool rendererLast)
    {
        SortingLayers.Define("Back", SortingLayers.DefaultName, "Front");
        var canvas = CameraCanvas();
        Picture(canvas.Transform, "panel", new Vector2(50, 50));
        // Left at the world origin, the sprite has its middle on a corner of the screen; a quarter
        // of it is in view, enough to be drawn.
        var model = Spark(new GameObject("root").Transform, "model", Queued(queue));
        model.SortingLayerName = layer;
        model.SortingOrder = order;

        var drawn = Frame().Batches.Select(b => b.Texture?.Name ?? "").ToArray();

        Assert.Equal(rendererLast ? ["panel", "model"] : ["model", "panel"], drawn);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_sorts_among_the_renderers_of_its_root_s_camera()
    {
        var canvas = CameraCanvas();
        Picture(canvas.Transform, "under", new Vector2(50, 50));
        var model = Spark(canvas.Transform, "model", Queued(3000));
        model.SortingOrder = 5;
        var panel = Picture(canvas.Transform, "over", new Vector2(50, 50));
        // The nested canvas has no camera of its own and draws through its root's. Its order 10
        // lifts it above the sprite at 5, while the root canvas stays below.
        var own = panel.GameObject.AddComponent<Canvas>();
        own.OverrideSorting = true;
        own.SortingOrder = 10;

        Assert.Equal(["under", "model", "over"], Frame().Batches.Select(b => b.Texture?.Name ?? "").ToArray());
    }

    [Fact]
    public void A_graphic_added_to_an_object_the_canvas_passed_over_is_drawn_and_one_destroyed_is_not()
    {
        var canvas = CameraCanvas();
        var holder = new GameObject("holder", typeof(RectTransform));
        holder.Transform.SetParent(canvas.Transform, false);
        Picture(holder.Transform, "inner", new Vector2(20, 20));
        // Each call runs a frame, so each check sees the scene as the steps before it left it.
        string[] Drawn() => Frame().Batches.Select(b => b.Texture?.Name ?? "").ToArray();
        Assert.Equal(["inner"], Drawn());

        var own = holder.AddComponent<Image>();
        own.Sprite = Sprite.Create(new Texture(4, 4, "holder"));
        // The parent's new image draws before the child's although it was added later: place in
        // the tree decides, not age.
        Assert.Equal(["holder", "inner"], Drawn());

        EngineObject.Destroy(own);
        // Destroy does not act at once, so a frame has to pass before the image is sure to be
        // gone.
        Frame();
        Assert.Equal(["inner"], Drawn());
    }

    [Theory]
    [InlineData("made under it")]
    [InlineData("moved under it")]
    [InlineData("added to an object below it")]
    public void A_graphic_arriving_below_objects_without_ui_parts_is_drawn_from_the_next_frame(string arrival)
    {
        var canvas = CameraCanvas();
        // This object has a plain Transform, so the canvas has to look past it to find graphics
        // further down.
        var effect = new GameObject("effect");
        effect.Transform.SetParent(canvas.Transform, false);
        var part = new GameObject("part", typeof(RectTransform));
        part.Transform.SetParent(effect.Transform, false);
        var away = Picture(new GameObject("elsewhere").Transform, "late", new Vector2(20, 20));
        away.GameObject.SetActive(false);
        // This first frame lets the canvas go through the tree and find nothing to draw. What
        // arrives afterwards must be noticed as a change.
        Assert.Empty(Frame().Batches);

        switch (arrival)
        {
            case "made under it":
                new GameObject("late", part.Transform, typeof(RectTransform), typeof(Image)).GetComponent<Image>()!.Sprite = Sprite.Create(new Texture(4, 4, "late"));
                break;
            case "moved under it":
                away.GameObject.SetActive(true);
                away.Transform.SetParent(part.Transform, false);
                break;
            case "added to an object below it": part.AddComponent<Image>().Sprite = Sprite.Create(new Texture(4, 4, "late")); break;
        }

        Assert.Equal(["late"], Frame().Batches.Select(b => b.Texture?.Name ?? "").ToArray());
    }

    /// <summary>
    /// The first string is the way the clip is given: as one vector under that property, or as four
    /// separate sides. The numbers are left, bottom, right and top, in pixels as well as world
    /// units.
    /// </summary>
    public static TheoryData<string, float[]> RendererClips => new()
    {
        { ClipProperties.ClipRect, [350, 250, 450, 330] },
        { "sides", [360, 240, 420, 300] },
    };

    [Theory]
    [MemberData(nameof(RendererClips))]
    public void A_renderer_s_own_clip_values_come_before_its_material_s_and_become_the_scissor_in_pixels(string kind, float[] rect)
    {
        var material = new Material(Shader.Register("UI/WorldMapped", "uniform vec4 _WorldToPixels;")) { RenderQueue = 3000 };
        // This small corner lies far from the sprite, so nothing would be drawn if the material's
        // clip won over the renderer's.
        material.SetVector(ClipProperties.ClipRect, new Vector4(0, 0, 10, 10));
        var spark = Spark(new GameObject("root").Transform, "spark", material);
        spark.Transform.Position = new Vector3(400, 300, 0);
        var own = new PropertyOverrides();
        if (kind == ClipProperties.ClipRect) own.SetVector(ClipProperties.ClipRect, new Vector4(rect[0], rect[1], rect[2], rect[3]));
        else
        {
            // A rectangle of zeros stands for no clip, which leaves the four sides below as the
            // only one.
            material.SetVector(ClipProperties.ClipRect, Vector4.Zero);
            own.SetFloat(ClipProperties.MinX, rect[0]);
            own.SetFloat(ClipProperties.MinY, rect[1]);
            own.SetFloat(ClipProperties.MaxX, rect[2]);
            own.SetFloat(ClipProperties.MaxY, rect[3]);
        }
        own.SetFloat("_Glow", 2);
        spark.SetPropertyOverrides(own);

        var batch = Assert.Single(Frame().Batches);

        // The clip is the full rectangle given, not cut down to the sprite: in the second case it
        // starts at y 240 although the sprite starts at 250.
        Assert.Equal(Rect.FromMinMax(new Vector2(rect[0], rect[1]), new Vector2(rect[2], rect[3])), batch.Clip);
        Assert.Equal("UI/WorldMapped", batch.ShaderName);
        Assert.Equal(2f, batch.ReadFloat("_Glow"));
        // Scale 1, 1 and offset 0, 0, because this camera maps world units straight to pixels.
        Assert.Equal(new Vector4(1, 1, 0, 0), batch.WorldToPixels);
    }

    [Fact]
    public void A_clip_of_zeros_cuts_nothing_and_a_renderer_wholly_outside_its_clip_draws_nothing()
    {
        var material = Queued(3000);
        material.SetVector(ClipProperties.ClipRect, Vector4.Zero);
        var spark = Spark(new GameObject("root").Transform, "spark", material);
        spark.Transform.Position = new Vector3(400, 300, 0);
        Assert.Null(Assert.Single(Frame().Batches).Clip);

        // The sprite covers x 350 to 450 and this clip starts at 600, so they share nothing and
        // the batch is dropped. The material is changed between frames, and the next frame takes
        // it up.
        material.SetVector(ClipProperties.ClipRect, new Vector4(600, 0, 700, 100));
        Assert.Empty(Frame().Batches);
    }

    [Fact]
    public void A_graphic_s_mask_clip_rectangle_cuts_it_within_the_canvas_s_own_masks()
    {
        var canvas = CameraCanvas();
        var viewport = Picture(canvas.Transform, "viewport", new Vector2(300, 300));
        viewport.GameObject.AddComponent<RectangleMask>();
        var material = Queued(3002);
        material.SetVector(ClipProperties.MaskClipRect, new Vector4(0, 290, 800, 600));
        Picture(viewport.Transform, "label", new Vector2(100, 100), material);

        var label = Frame().Batches.Single(b => b.Texture?.Name == "label");

        // The 300 x 300 mask around (400, 300) spans 250 to 550 by 150 to 450. Overlapped with the
        // material's 0 to 800 by 290 to 600, it leaves 250 to 550 by 290 to 450.
        Assert.Equal(Rect.FromMinMax(new Vector2(250, 290), new Vector2(550, 450)), label.Clip);
        // Canvas units are pixels measured from the canvas's middle, hence scale 1, 1 and offset
        // (400, 300).
        Assert.Equal(new Vector4(1, 1, 400, 300), label.CanvasToPixels);
    }
}

/// <summary>The hook that tells a behaviour its object's direct children changed.</summary>
public class ChildrenChangedHookTests
{
    private sealed class Counter : Behaviour
    {
        public int Heard;
        /// <summary>
        /// Counts every call, so the test can tell a change reported once from one reported twice.
        /// </summary>
        protected internal override void OnDirectChildrenChanged() => Heard++;
    }

    [Fact]
    public void Adding_switching_removing_and_destroying_a_child_is_heard_but_not_while_disabled()
    {
        var runner = new HeadlessRunner();
        var parent = new GameObject("parent");
        var counter = parent.AddComponent<Counter>();
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(1, counter.Heard);
        child.SetActive(false);
        Assert.Equal(2, counter.Heard);
        var other = new GameObject("other");
        other.Transform.SetParent(parent.Transform);
        other.Transform.SetParent(null);
        // Attaching and detaching the second child count once each, which takes the total from 2
        // to 4.
        Assert.Equal(4, counter.Heard);
        GameObject.Destroy(child);
        runner.RunFrame();
        // The child was already inactive, and its removal is still heard once, by the end of the
        // frame.
        Assert.Equal(5, counter.Heard);

        counter.Enabled = false;
        new GameObject("late").Transform.SetParent(parent.Transform);
        // The count stays at 5, since a disabled behaviour is not told of the new child.
        Assert.Equal(5, counter.Heard);
    }
}
