/*
 * Builds a list on a page of a pager, puts an effect and a label into one item, and checks how the
 * component on that item orders and clips them. The constructor makes the same scene for each
 * test, with both viewports centred on the 800 × 600 screen. A test then shifts the contents,
 * presses the pointer or changes the hierarchy, runs a frame and reads the batches and material
 * properties. Expected rectangles are in world units, which equal pixels here.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.UI.Masks;
using TestSupport;

namespace Host.Tests.UI.Masks;

/// <summary>
/// An effect inside an item of a vertical list (viewport 250..550 × 150..450) that lies on a page of a horizontal
/// pager (viewport 200..600 × 100..500): its place in the drawing order and its clipping as the lists move.
/// </summary>
public class ScrollViewItemEffectLayeredTests : UiMaskScene
{
    private readonly RectTransform _pagerView, _pagerContent, _listView, _listContent, _item, _background, _label;
    private readonly WorldSprite _effect;

    /// <summary>
    /// Builds from the outside in, because a node is placed relative to its parent. The effect sits
    /// under the background and the label beside it, so the tests can tell hierarchy order from
    /// drawing order.
    /// </summary>
    public ScrollViewItemEffectLayeredTests()
    {
        // An order other than zero, so that finding 7 on the effect's renderer shows it was taken
        // from the canvas.
        Canvas.SortingOrder = 7;
        var pager = Node(Canvas.Transform, "pager", Vector2.Zero, new Vector2(400, 400), typeof(ScrollRect), typeof(RectangleMask));
        _pagerView = pager;
        _pagerContent = Node(pager, "pages", Vector2.Zero, new Vector2(400, 400));
        Still(pager, _pagerContent);
        var page = Node(_pagerContent, "page", Vector2.Zero, new Vector2(400, 400));
        _listView = Node(page, "list", Vector2.Zero, new Vector2(300, 300), typeof(ScrollRect), typeof(RectangleMask), typeof(Image));
        _listContent = Node(_listView, "rows", Vector2.Zero, new Vector2(300, 300));
        Still(_listView, _listContent);
        _item = Node(_listContent, "item", Vector2.Zero, new Vector2(200, 60), typeof(ScrollViewItemEffectLayered));
        _background = Node(_item, "background", Vector2.Zero, new Vector2(200, 60), typeof(Image));
        _effect = Effect(_background, "effect");
        _label = Node(_item, "label", Vector2.Zero, new Vector2(100, 30), typeof(Image));
        // Assigned once the effect and the label exist. No frame has run yet, so tests read
        // results after a Frame or a SetConfig.
        _item.GameObject.GetComponent<ScrollViewItemEffectLayered>()!.effectRoot = _effect.GameObject;
    }

    // The lists are moved by the tests alone.
    private static void Still(RectTransform view, RectTransform content)
    {
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        // Without limits an offset such as 1000 stays where a test puts it, and with inertia off a
        // released drag leaves no motion that would shift later frames.
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = false;
    }

    private ScrollViewItemEffectLayered Layered => _item.GameObject.GetComponent<ScrollViewItemEffectLayered>()!;

    [Fact]
    public void The_effect_draws_between_the_ui_before_it_and_the_ui_finished_after_it()
    {
        var list = Frame();

        foreach (var graphic in new[] { _background, _label }.Select(r => r.GameObject.GetComponent<Image>()!))
        {
            Assert.Equal("UI/CustomShader", graphic.Material!.ShaderName);
            Assert.Equal(3002, graphic.Material.RenderQueue);
        }
        Assert.Null(_listView.GameObject.GetComponent<Image>()!.Material);
        Assert.Equal(3001, _effect.Material!.RenderQueue);
        Assert.Equal(7, _effect.SortingOrder);
        // The background is the effect's parent and still draws after it, because queue 3002
        // follows 3001. The list's own image keeps its default material and comes first.
        Assert.Equal(["list", "effect", "background", "label"], list.Batches.Select(b => b.Texture?.Name ?? "").ToArray());
    }

    [Fact]
    public void The_ui_over_the_effect_is_hidden_by_switching_its_graphics_off_until_the_first_clip()
    {
        // An image on the item itself, so the test also covers a graphic that shares its object
        // with the component.
        var itemImage = _item.GameObject.AddComponent<Image>();
        Layered.SetConfig(_effect.GameObject, null, null);

        // Hiding has to go through the graphics: switching the item off would stop the component
        // with it, and switching the background off would take along the effect that hangs below
        // it.
        Assert.True(_item.GameObject.ActiveSelf);
        Assert.True(_background.GameObject.ActiveSelf);
        Assert.True(_effect.GameObject.ActiveInHierarchy);
        Assert.False(itemImage.Enabled);
        Assert.False(_label.GameObject.GetComponent<Image>()!.Enabled);

        Frame();
        Assert.True(itemImage.Enabled);
        Assert.True(_label.GameObject.GetComponent<Image>()!.Enabled);
        Assert.True(Layered.IsActiveAndEnabled);
    }

    [Fact]
    public void While_the_lists_scroll_the_effect_and_the_ui_over_it_are_cut_at_the_viewports()
    {
        // The label's centre moves from 300 to 440, so its 30 units run from 425 to 455 and cross
        // the top at 450. The effect reaches from 390 to 490.
        _listContent.AnchoredPosition = new Vector2(0, 140);
        var list = Frame();
        Assert.Equal(Box(250, 150, 550, 450), BatchOf(list, "effect").Clip);
        Assert.Equal(Box(250, 150, 550, 450), BatchOf(list, "label").Clip);
        // The same rectangle has to arrive twice, as the batch's clip and as the material's
        // property.
        Assert.Equal(new Vector4(250, 150, 550, 450), _label.GameObject.GetComponent<Image>()!.Material!.GetVector("_MaskClipRect"));

        // Half a page along, the list's viewport reaches past the pager's: the effect stays inside the pager's.
        _pagerContent.AnchoredPosition = new Vector2(150, 0);
        // The list's viewport now spans 400..700 and the pager's 200..600, which leaves 400..600
        // in common. With the rows back at zero, the vertical range is again the list's own.
        _listContent.AnchoredPosition = Vector2.Zero;
        list = Frame();
        Assert.Equal(Box(400, 150, 600, 450), BatchOf(list, "effect").Clip);
        Assert.Equal(Box(400, 150, 600, 450), BatchOf(list, "label").Clip);
    }

    [Fact]
    public void An_effect_scrolled_far_out_of_the_viewport_is_drawn_again_as_it_comes_back_cut_while_partly_inside()
    {
        // Six frames bring the effect closer, yet even at 900 its lower edge is at 1150, far above
        // the screen, so no batch may appear.
        for (var y = 1000; y >= 900; y -= 20)
        {
            _listContent.AnchoredPosition = new Vector2(0, y);
            Assert.DoesNotContain(Frame().Batches, b => b.Texture?.Name == "effect");
        }

        // The effect's square reaches from 380 to 480, past the viewport's top at 450.
        _listContent.AnchoredPosition = new Vector2(0, 130);
        var list = Frame();
        var effect = BatchOf(list, "effect");
        Assert.Equal(Box(250, 150, 550, 450), effect.Clip);
        // The quad's corners still reach 480, so the cut comes from the clip rectangle and not
        // from shortened geometry.
        Assert.Equal(480, list.Vertices.Slice(effect.FirstVertex, 4).ToArray().Max(v => v.Position.Y), 3);

        _listContent.AnchoredPosition = Vector2.Zero;
        Assert.Equal(Box(250, 150, 550, 450), BatchOf(Frame(), "effect").Clip);
    }

    [Fact]
    public void An_outer_viewport_at_world_zero_still_bounds_the_effect()
    {
        // The pager's centre goes to (200, 200), so its viewport spans 0..400 both ways. The pages
        // at -150 put the list's at -100..200, and the overlap is 0..200. A corner at zero is thus
        // a real bound and must not count as a missing viewport.
        _pagerView.AnchoredPosition = new Vector2(-200, -100);
        _pagerContent.AnchoredPosition = new Vector2(-150, -150);
        Frame();

        Assert.Equal(new Vector4(0, 0, 400, 400), Layered._max3DMask);
        Assert.Equal(new Vector4(0, 0, 200, 200), _effect.Material!.GetVector("_ClipRect"));
    }

    [Fact]
    public void Dragging_the_outer_list_clips_to_the_outer_viewport_until_the_release()
    {
        Frame();
        // This point is inside the pager's viewport (200..600 × 100..500) but left of and below
        // the list's, which starts at (250, 150).
        Input.PressPointer(new Vector2(220, 120));
        Frame();
        Input.SetPointer(new Vector2(260, 120));
        var list = Frame();
        // During the drag the clip is the pager's whole viewport, wider than the overlap with the
        // list. The frame after the release narrows it again.
        Assert.Equal(Box(200, 100, 600, 500), BatchOf(list, "effect").Clip);
        Assert.Equal(new Vector4(200, 100, 600, 500), _label.GameObject.GetComponent<Image>()!.Material!.GetVector("_MaskClipRect"));

        Input.ReleasePointer();
        list = Frame();
        Assert.Equal(Box(250, 150, 550, 450), BatchOf(list, "effect").Clip);
    }

    [Fact]
    public void The_effect_s_renderers_are_collected_again_only_when_its_children_change()
    {
        Frame();
        Assert.Single(Layered._renderers);
        // Built under a separate holder first, so that the SetParent below is the change under
        // test.
        var spark = Effect(new GameObject("holder").Transform, "spark");
        spark.Transform.SetParent(_effect.Transform, false);
        // No frame runs between the new parent and these checks: the renderers are collected, and
        // the queue is set, within the SetParent call.
        Assert.Equal(2, Layered._renderers.Count);
        Assert.Equal(3001, spark.Material!.RenderQueue);
        // The sorting order and the clip rectangle are read after another frame, unlike the queue.
        Frame();
        Assert.Equal(7, spark.SortingOrder);
        Assert.Equal(new Vector4(250, 150, 550, 450), spark.Material.GetVector("_ClipRect"));
    }

    [Fact]
    public void Destroying_it_gives_the_graphics_their_default_materials_and_destroys_the_ones_it_made()
    {
        Frame();
        // Kept in a local, because the label lets go of this material and the test still has to
        // see it destroyed.
        var made = _label.GameObject.GetComponent<Image>()!.Material!;
        GameObject.Destroy(Layered);
        // Destroy is carried out by the loop, so a frame must pass before its effects can be read.
        Frame();

        Assert.Null(_label.GameObject.GetComponent<Image>()!.Material);
        Assert.Null(_background.GameObject.GetComponent<Image>()!.Material);
        Assert.True(made.IsDestroyed);
        Assert.Null(_effect.GameObject.GetComponent<EffectGoChildrenChangeListener>());
    }

    [Fact]
    public void An_item_outside_any_list_shows_the_ui_over_its_effect_again_unclipped()
    {
        // Hangs directly on the canvas, so there is no ScrollRect above it to supply a viewport.
        var item = Node(Canvas.Transform, "lone item", Vector2.Zero, new Vector2(200, 60));
        var effect = Effect(item, "lone effect");
        var label = Node(item, "lone label", Vector2.Zero, new Vector2(100, 30), typeof(Image)).GameObject.GetComponent<Image>()!;
        var layered = item.GameObject.AddComponent<ScrollViewItemEffectLayered>();
        layered.SetConfig(effect.GameObject, null, null);
        Assert.False(label.Enabled);

        var list = Frame();

        Assert.True(label.Enabled);
        // A null clip means the batch is drawn unclipped, which differs from an empty rectangle
        // that would hide it.
        Assert.Null(BatchOf(list, "lone label").Clip);
        Assert.Null(BatchOf(list, "lone effect").Clip);
    }

    [Fact]
    public void Set_up_errors_are_logged_and_leave_it_idle()
    {
        using var log = new LogRecorder();
        Layered.SetConfig(null, null, null);
        Assert.Contains("特效层级控制组件需要确定特效控制节点为空：effectGo!!!", log.Errors);

        // This node has a RectTransform but no canvas above it, which leads to the second message.
        var loose = new GameObject("loose", typeof(RectTransform)).AddComponent<ScrollViewItemEffectLayered>();
        var effect = Effect(loose.Transform, "loose effect");
        loose.SetConfig(effect.GameObject, null, null);
        Assert.Contains("UI节点不会没有画在Canvas上吧？？？", log.Errors);
        Frame();
        // The clip rectangle still has its zero value after a frame, so the component did no work
        // once the set-up had failed.
        Assert.Equal(Vector4.Zero, effect.Material!.GetVector("_ClipRect"));
    }
}
