/*
 * Checks two kinds of effect component in a headless engine: those that turn offsets on ancestor
 * objects into one renderer sorting order, and those that hand mask rectangles to effect shaders.
 * Order tests build a small object tree with Child and Sprite, set offsets, and read the sum from
 * the sprite. Mask tests place rectangles, advance the runner, and read the numbers from the
 * sprite's material or its property overrides. Several tests keep an object inactive while fields
 * are filled in, because enabling it is what applies them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.UI;
using Host.Scene.Effects;
using TestSupport;

namespace Host.Tests.Scene.Effects;

/// <summary>Order nodes and the effect components that pass UI mask rectangles to effects' shaders.</summary>
public class RenderOrderAndClipTests
{
    /// <summary>
    /// Steps of 0.02 s on an 800 by 600 screen. The expected mask bounds are measured around that
    /// screen's middle, (400, 300), so changing the size changes those numbers.
    /// </summary>
    private readonly HeadlessRunner _runner = new(0.02, 800, 600);

    /// <summary>
    /// Sprite makes its materials by shader name, so the shader folder is loaded before any test
    /// body runs.
    /// </summary>
    public RenderOrderAndClipTests() =>
        ShaderFiles.LoadFolder(Path.Combine(AppContext.BaseDirectory, "content", "shaders"));

    private static GameObject Child(GameObject parent, string name, params Type[] components)
    {
        var go = new GameObject(name, components);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Each sprite gets a new material named after its object, so what one sprite's component
    /// changes cannot show up on another through a common material.
    /// </summary>
    private static WorldSprite Sprite(GameObject on)
    {
        var sprite = on.AddComponent<WorldSprite>();
        sprite.SharedMaterial = new Material("UI/CustomShader", on.Name);
        return sprite;
    }

    /// <summary>
    /// Each renderer's total comes from the nodes above it. The child is 10 + 5 = 15, and the
    /// effect below it is 15 + 2 = 17. The effect root adds 1 without being given an offset, so its
    /// plain and hidden sprites get 16, while the sprite with its own node gets 15 + 1 from that
    /// node.
    /// </summary>
    [Fact]
    public void Orders_add_up_down_the_tree_of_nodes_for_nodes_effect_orders_and_effect_roots()
    {
        var panel = new GameObject("panel");
        // With the panel inactive, components added below it apply nothing yet. The whole tree is
        // then applied in one go by the SetActive call further down.
        panel.SetActive(false);
        panel.AddComponent<CustomerSortingOrder>().orderInLayer = 10;
        var child = Child(panel, "child");
        var childSprite = Sprite(child);
        child.AddComponent<CustomerSortingOrder>().orderInLayer = 5;
        var effect = Child(child, "effect");
        var effectSprite = Sprite(Child(effect, "spark"));
        effect.AddComponent<EffectSortingOrder>().effectOrderInLayer = 2;
        var root = Child(child, "root");
        var plain = Sprite(Child(root, "plain"));
        var ownNode = Child(root, "own node");
        var ownSprite = Sprite(ownNode);
        ownNode.AddComponent<CustomerSortingOrder>().orderInLayer = 1;
        var hidden = Child(root, "hidden");
        var hiddenSprite = Sprite(hidden);
        // Hidden before the root is added, to show that the root also collects renderers on
        // inactive children.
        hidden.SetActive(false);
        root.AddComponent<UIEffectRoot>();

        panel.SetActive(true);

        Assert.Equal(15, childSprite.SortingOrder);
        Assert.Equal(17, effectSprite.SortingOrder);
        Assert.Equal(16, plain.SortingOrder);
        Assert.Equal(16, ownSprite.SortingOrder);
        Assert.Equal(16, hiddenSprite.SortingOrder);

        // The own node's renderer keeps its node's order when the root applies again.
        ownNode.GetComponent<CustomerSortingOrder>()!.orderInLayer = 4;
        // The node applies first and the root second, so a root that also wrote to this sprite
        // would put it back to 16. The sprite stays at 10 + 5 + 4 = 19, which also shows that the
        // root's own 1 is not part of a nested node's sum.
        ownNode.GetComponent<CustomerSortingOrder>()!.TriggerSortingOrder();
        root.GetComponent<UIEffectRoot>()!.TriggerSortingOrder();
        Assert.Equal(19, ownSprite.SortingOrder);
        Assert.Equal(16, plain.SortingOrder);
    }

    [Fact]
    public void Setting_an_effect_order_s_offset_through_its_setter_changes_the_order()
    {
        var panel = new GameObject("panel");
        panel.AddComponent<CustomerSortingOrder>().orderInLayer = 10;
        var effect = Child(panel, "effect");
        var sprite = Sprite(effect);
        var order = effect.AddComponent<EffectSortingOrder>();
        // Unlike assigning the plain field, the setter applies the order at once, with no
        // TriggerSortingOrder call. The sprite gets 10 + 3 = 13, while the field keeps the bare
        // offset 3 and not the sum.
        order.SetOrderInLayer = 3;
        Assert.Equal(13, sprite.SortingOrder);
        Assert.Equal(3, order.effectOrderInLayer);
    }

    [Fact]
    public void A_node_without_renderers_sorts_its_ui_on_a_canvas_of_its_own_made_once()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var panel = Child(canvas.GameObject, "panel", typeof(RectTransform));
        var node = panel.AddComponent<CustomerSortingOrder>();
        // The order is applied twice, by the setter and then by the explicit call. The single
        // canvas and single hit tester found afterwards show that the second pass reuses what the
        // first one added.
        node.SetOrderInLayer = 12;
        node.TriggerSortingOrder();

        var own = Assert.Single(panel.GetComponents<Canvas>());
        // The panel already sits under another canvas, so its own canvas must override sorting for
        // the 12 to count.
        Assert.True(own.OverrideSorting);
        Assert.Equal(12, own.SortingOrder);
        Assert.True(own.ExtraVertexChannels.HasFlag(CanvasVertexChannels.FirstExtraTexCoords));
        Assert.Single(panel.GetComponents<GraphicHitTester>());
    }

    [Fact]
    public void An_inactive_node_applies_no_order_until_it_is_enabled()
    {
        var panel = new GameObject("panel");
        panel.AddComponent<CustomerSortingOrder>().orderInLayer = 10;
        var child = Child(panel, "child");
        child.SetActive(false);
        var sprite = Sprite(child);
        var node = child.AddComponent<CustomerSortingOrder>();
        node.orderInLayer = 5;
        // Even an explicit trigger is ignored while the object is inactive, so the sprite keeps
        // its initial 0. Enabling the object then applies 10 + 5 = 15 without a further call.
        node.TriggerSortingOrder();
        Assert.Equal(0, sprite.SortingOrder);

        child.SetActive(true);
        Assert.Equal(15, sprite.SortingOrder);
    }

    [Fact]
    public void A_new_parent_applies_the_order_of_the_new_tree()
    {
        var a = new GameObject("a");
        a.AddComponent<CustomerSortingOrder>().orderInLayer = 10;
        var b = new GameObject("b");
        b.AddComponent<CustomerSortingOrder>().orderInLayer = 20;
        var child = Child(a, "child");
        var sprite = Sprite(child);
        // No offset is set, so the sprite's order is exactly the sum of the nodes above it: 10
        // under the first parent and 20 under the second. The change of parent alone makes the
        // component apply again.
        child.AddComponent<EffectSortingOrder>();
        Assert.Equal(10, sprite.SortingOrder);
        child.Transform.SetParent(b.Transform);
        Assert.Equal(20, sprite.SortingOrder);
    }

    [Fact]
    public void A_renderer_queue_sets_its_renderer_s_own_materials_before_the_first_frame()
    {
        var shared = new Material("UI/CustomShader");
        var sprite = Sprite(new GameObject("glow"));
        // The same material fills both slots, so the test covers a renderer with several slots and
        // a material used more than once. The renderer's copies take 3500 while the shared
        // material stays at 3000.
        sprite.SharedMaterials = [shared, shared];
        sprite.GameObject.AddComponent<NxRendererQueue>().renderQueue = 3500;
        _runner.RunFrame();

        Assert.All(sprite.SharedMaterials, m => Assert.Equal(3500, m!.RenderQueue));
        Assert.Equal(3000, shared.RenderQueue);
    }

    /// <summary>
    /// The mask's 400 by 300 size, at the canvas scale of 0.01, is 4 by 3 world units. Centred on
    /// (1, 2) it spans x from -1 to 3 and y from 0.5 to 3.5, packed as min x, min y, max x, max y.
    /// The mask has no scaled parent, so the scale must come from parentCanvas.
    /// </summary>
    [Fact]
    public void The_effect_sort_writes_the_mask_s_world_rectangle_now_and_later_and_clears_it_when_disabled()
    {
        var screen = new GameObject("screen", typeof(RectTransform)).AddComponent<Canvas>();
        var canvas = Child(screen.GameObject, "canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var mask = (RectTransform)new GameObject("mask", typeof(RectTransform)).Transform;
        mask.SizeDelta = new Vector2(400, 300);
        mask.Position = new Vector3(1, 2, 0);
        var effect = new GameObject("effect");
        // Kept inactive until the canvas, the mask and the canvas scale are all set, so that the
        // first rectangle is computed from complete values.
        effect.SetActive(false);
        var sprite = Sprite(effect);
        var sort = effect.AddComponent<UIEffectSort>();
        sort.parentCanvas = canvas;
        sort.mask = mask;
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        effect.SetActive(true);
        _runner.RunFrame();

        Assert.Equal(new Vector4(-1, 0.5f, 3, 3.5f), sprite.Material!.GetVector("_ClipRect"));

        mask.Position = new Vector3(2, 2, 0);
        // A moved mask is picked up while the component runs, and 0.35 s gives it time to do so.
        // One unit to the right shifts only the x bounds, to 0 and 4.
        _runner.RunFor(0.35);
        Assert.Equal(new Vector4(0, 0.5f, 4, 3.5f), sprite.Material.GetVector("_ClipRect"));

        // Disabling the component clears the rectangle immediately; no frame is run before the
        // check.
        sort.Enabled = false;
        Assert.Equal(Vector4.Zero, sprite.Material.GetVector("_ClipRect"));
    }

    [Fact]
    public void The_effect_sort_without_a_mask_writes_nothing()
    {
        var sprite = Sprite(new GameObject("effect"));
        sprite.GameObject.AddComponent<UIEffectSort>();
        _runner.RunFrame();
        Assert.Equal(Vector4.Zero, sprite.Material!.GetVector("_ClipRect"));
    }

    /// <summary>
    /// Both masks are centred on the 800 by 600 screen. The wide one covers x 100 to 700 and y 200
    /// to 400, the narrow one x 250 to 550 and y 100 to 500. Neither contains the other, so their
    /// overlap, x 250 to 550 and y 200 to 400, takes one axis from each.
    /// </summary>
    private static (GameObject Wide, GameObject Narrow, GameObject Effect) NestedMasks()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var wide = Child(canvas.GameObject, "wide", typeof(RectTransform), typeof(RectangleMask));
        ((RectTransform)wide.Transform).SizeDelta = new Vector2(600, 200);
        var narrow = Child(wide, "narrow", typeof(RectTransform), typeof(Mask));
        ((RectTransform)narrow.Transform).SizeDelta = new Vector2(300, 400);
        var effect = Child(narrow, "effect", typeof(RectTransform));
        return (wide, narrow, effect);
    }

    [Fact]
    public void The_effect_mask_writes_nothing_at_first_then_the_wider_mask_s_height_and_the_narrower_s_width()
    {
        var (wide, _, effect) = NestedMasks();
        effect.SetActive(false);
        var sprite = Sprite(Child(effect, "spark"));
        // The sprite starts with an override of its own. Finding _Glow still at 2 at the end shows
        // that the mask adds its bounds to existing overrides and does not replace them.
        var own = new PropertyOverrides();
        own.SetFloat("_Glow", 2);
        sprite.SetPropertyOverrides(own);
        var mask = effect.AddComponent<UIEffectMask>();
        effect.SetActive(true);
        var values = new PropertyOverrides();
        sprite.GetPropertyOverrides(values);
        // Enabling alone writes no bounds; they appear once a frame has run.
        Assert.False(values.Has("_MinX"));

        _runner.RunFrame();
        sprite.GetPropertyOverrides(values);
        // MaskObj ends up as the outer mask, although the bounds below combine both.
        Assert.Same(wide, mask.MaskObj);
        Assert.Equal(250f, values.GetFloat("_MinX"));
        Assert.Equal(550f, values.GetFloat("_MaxX"));
        Assert.Equal(200f, values.GetFloat("_MinY"));
        Assert.Equal(400f, values.GetFloat("_MaxY"));
        Assert.Equal(2f, values.GetFloat("_Glow"));
    }

    [Fact]
    public void An_effect_mask_object_without_a_rectangle_is_reported_and_leaves_the_renderers_alone()
    {
        var (_, _, effect) = NestedMasks();
        var sprite = Sprite(Child(effect, "spark"));
        var mask = effect.AddComponent<UIEffectMask>();
        // An object assigned by hand takes the place of the search through the parents: valid
        // masks sit above this effect, yet no bounds are written.
        mask.MaskObj = new GameObject("plain");
        _runner.RunFrame();
        _runner.RunFrame();
        // Recording starts after the two frames, so the error found must come from the explicit
        // Trigger call.
        using var log = new LogRecorder();
        mask.Trigger();
        Assert.Contains("MaskObj does not have a RectTransform component", log.Errors);
        Assert.False(sprite.HasPropertyOverrides);
    }
}
