/*
 * Tests the selector that brings one item of a scroll list to the middle of the view, scales the
 * items by their distance and reports the chosen index to a Lua function. The constructor lays out
 * the row, binds the function and collects the reported indices in the Lua table "chosen". Tests
 * then move the content by hand, call the drag handlers, choose by index or drag with the real
 * pointer. A second class checks the messages logged for wrong set-ups.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.UiEvents;
using Host.Tests.LuaHost;
using Host.UI.Scroll;

namespace Host.Tests.UI.Scroll;

/// <summary>The centring selector, bound from Lua as the scripts bind it.</summary>
public class CenterOnChildTests : LuaTestBase
{
    private readonly GameObject _view;
    private readonly RectTransform _content;
    private readonly CenterOnChildScrollRect _centre;

    /// <summary>A 600-wide view at the screen's centre over five 200-wide items 20 apart in a row.</summary>
    public CenterOnChildTests()
    {
        // Short steps let the tests stop close to either side of the half-second animation.
        Runner.Step = TimeSpan.FromSeconds(0.01);
        Screen.SetSize(720, 1280);
        UiScene();
        var canvas = GameObject.Find("Canvas")!;
        _view = new GameObject("View", canvas.Transform, typeof(RectTransform), typeof(Image), typeof(ScrollRect), typeof(CenterOnChildScrollRect));
        var view = (RectTransform)_view.Transform;
        view.SizeDelta = new Vector2(600, 300);
        // The view's origin is its left edge and the content hangs from its centre: position 0 shows the content's
        // left edge in the middle of the view.
        view.Pivot = new Vector2(0, 0.5f);
        view.AnchoredPosition = new Vector2(-300, 0);
        var content = new GameObject("Content", view, typeof(RectTransform), typeof(RowLayout));
        _content = (RectTransform)content.Transform;
        _content.Pivot = new Vector2(0, 0.5f);
        // Five items of 200 and four gaps of 20 make 1080.
        _content.SizeDelta = new Vector2(1080, 300);
        content.GetComponent<RowLayout>()!.Spacing = 20;
        for (var i = 0; i < 5; i++)
            ((RectTransform)new GameObject($"Item{i}", _content, typeof(RectTransform), typeof(Image)).Transform).SizeDelta = new Vector2(200, 200);
        // The layout must have placed the items before InitScrollRect below, which works out the
        // centring positions from them.
        LayoutRefresh.RebuildNow(_content);
        var scroll = _view.GetComponent<ScrollRect>()!;
        scroll.Content = _content;
        scroll.Vertical = false;
        _centre = _view.GetComponent<CenterOnChildScrollRect>()!;
        Set("centre", _centre);
        // The function adds to the table instead of overwriting a value, so a report made twice
        // would show.
        Run("chosen = {}; centre:InitScrollRect(function(i) chosen[#chosen + 1] = i end)");
    }

    private float[] Scales() => Enumerable.Range(0, 5).Select(i => _content.GetChild(i).LocalScale.X).ToArray();

    private static void AssertScales(float[] expected, float[] actual) =>
        Assert.True(expected.Zip(actual).All(p => MathF.Abs(p.First - p.Second) < 1e-4f), $"scales {string.Join(", ", actual)}");

    [Fact]
    public void The_positions_centre_each_item_in_the_view()
    {
        // With the content at 200, item 0 covers 200..400 of the 600-wide view and its middle is
        // at 300. An item further on takes 200 + 20 less: 200, -20, -240 and so on.
        Assert.Equal([200f, -20f, -240f, -460f, -680f], _centre._childrenPos);
        // Clamped movement would keep the content between -480 and 0, so the positions 200 and
        // -680 of the outer items could not be held.
        Assert.Equal(ScrollRect.MovementType.Unrestricted, _view.GetComponent<ScrollRect>()!.Movement);
    }

    [Fact]
    public void A_release_settles_on_the_nearest_item_in_half_a_second_and_reports_its_index()
    {
        // Ten units from item 2's position at -240, but 210 from item 3's and 230 from item 1's.
        _content.LocalPosition = _content.LocalPosition with { X = -250 };
        _centre.OnEndDrag(new PointerEvent(null));
        // The index is reported on release, before any frame of the animation has run.
        Assert.Equal([2], Eval<string>("table.concat(chosen, ',')").Split(',').Select(int.Parse));
        Runner.RunFor(0.25);
        Assert.NotEqual(-240, _content.LocalPosition.X);
        // Brings the time to 0.51 seconds, just past the end; the check before it shows the
        // content was still on its way at 0.25.
        Runner.RunFor(0.26);
        Assert.Equal(-240, _content.LocalPosition.X, 3);
        Assert.Equal("Item2", Eval<string>("centre.CurCenterChildItem.Name"));
        // Without isReduceDown the others went to the off-centre scale.
        AssertScales([0.9f, 0.9f, 1f, 0.9f, 0.9f], Scales());
    }

    [Fact]
    public void Choosing_by_code_without_animation_moves_and_scales_at_once_by_distance()
    {
        Run("centre:MoveByIndex(3, false)");
        Assert.Equal(-460, _content.LocalPosition.X, 3);
        // Here the scale drops by 0.1 for each place away from item 3: item 0 is three places off
        // and gets 0.7.
        AssertScales([0.7f, 0.8f, 0.9f, 1f, 0.9f], Scales());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void Choosing_an_index_outside_the_positions_logs_and_changes_nothing(int index)
    {
        // A valid choice first, so that there is a known state to keep. Of the two bad indices, 5
        // is one past the last item.
        Run("centre:MoveByIndex(1, false)");
        Run($"centre:MoveByIndex({index}, true)");
        Assert.Equal(-20, _content.LocalPosition.X, 3);
        Assert.Equal(1, _centre._curCenterChildIndex);
        Assert.Contains(Logged, e => e.Type == LogType.Error && e.Message.Contains("MoveByIndex"));
    }

    [Fact]
    public void A_drag_scales_by_distance_and_an_item_without_width_keeps_its_scale()
    {
        _centre.isReduceDown = true;
        ((RectTransform)_content.GetChild(4)).SizeDelta = new Vector2(0, 200);
        // A scale that no distance here would produce, so keeping it is visible. The item's width
        // is the divisor in the scale, and a width of zero would yield an infinite or undefined
        // one.
        _content.GetChild(4).LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        _content.LocalPosition = _content.LocalPosition with { X = -20 };
        _centre.OnDrag(new PointerEvent(null));
        Assert.Equal(1, _centre._curCenterChildIndex);
        // Item 0 comes to 1 - 0.1 × 240 / 200 = 0.88, a value that follows the distance and not
        // whole places as MoveByIndex does.
        var scales = Scales();
        Assert.Equal(1f, scales[1], 4);
        // One item away: 220 units, one spacing added, over 200 wide.
        Assert.Equal(MathF.Abs(1 - 0.1f * (220 + 20) / 200f), scales[0], 4);
        Assert.Equal(0.5f, scales[4]);
        Assert.All(scales, s => Assert.False(float.IsNaN(s)));
    }

    [Fact]
    public void Binding_again_starts_the_positions_afresh_and_releases_the_replaced_function()
    {
        var before = Lua.OpenReferenceCount;
        Run("centre:InitScrollRect(function(i) end)");
        // Five and not ten: binding again replaces the positions and does not append to them.
        Assert.Equal(5, _centre._childrenPos.Count);
        // One function was taken and the replaced one let go, so the count stays level. Destroying
        // the view then releases the last one.
        Assert.Equal(before, Lua.OpenReferenceCount);
        EngineObject.DestroyImmediate(_view);
        Assert.Equal(before - 1, Lua.OpenReferenceCount);
    }

    [Fact]
    public void A_real_drag_of_the_list_ends_centred_on_an_item()
    {
        Run("centre:MoveByIndex(0, false)");
        Runner.RunFrame();
        var start = new Vector2(360, 640);
        Input.PressPointer(start);
        Runner.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            // Ten moves of 23 units take the content from 200 to about -30, ten from item 1's
            // position.
            Input.SetPointer(start - new Vector2(23 * i, 0));
            Runner.RunFrame();
        }
        Input.ReleasePointer();
        Runner.RunFor(1);
        // Dragged 230 to the left from item 0: item 1 is the nearest.
        Assert.Equal(-20, _content.LocalPosition.X, 2);
        // The opening MoveByIndex(0, false) left no entry, so the release is the one event
        // reported.
        Assert.Equal("1", Eval<string>("table.concat(chosen, ',')"));
    }
}

/// <summary>The selector's set-up errors, word for word.</summary>
public class CenterOnChildSetUpErrorTests : LuaTestBase
{
    /// <summary>
    /// The expected messages are the complete list in order. In the last case the missing layout
    /// does not end the checks, so a second message follows the first.
    /// </summary>
    [Theory]
    [InlineData("none", typeof(RowLayout), new[] { "ScrollRect is null" })]
    [InlineData("Vertical", typeof(RowLayout), new[] { "Vertical ScrollView is using HorizontalLayoutGroup" })]
    [InlineData("Horizontal", typeof(ColumnLayout), new[] { "Horizontal ScrollView is using VerticalLayoutGroup" })]
    [InlineData("Horizontal", null, new[] { "LayoutGroup component is null", "Horizontal ScrollView is using VerticalLayoutGroup" })]
    public void A_wrong_set_up_is_logged_as_an_error_in_the_selector_s_words(string direction, Type? layout, string[] errors)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var view = new GameObject("View", canvas.Transform, typeof(RectTransform));
        var centre = view.AddComponent<CenterOnChildScrollRect>();
        // For "none" no ScrollRect is added, which is the fault that case tests.
        if (direction != "none")
        {
            var content = new GameObject("Content", view.Transform, layout is null ? [typeof(RectTransform)] : [typeof(RectTransform), layout]);
            view.AddComponent<ScrollRect>().Content = (RectTransform)content.Transform;
            centre.Dir = Enum.Parse<CenterOnChildScrollRect.ScrollDir>(direction);
        }
        // Drops what was logged while the scene was built, so that the comparison sees the
        // messages of InitScrollRect alone.
        Recorder.Clear();
        centre.InitScrollRect(null);
        Assert.Equal(errors, Logged.Where(e => e.Type == LogType.Error).Select(e => e.Message));
    }
}
