/*
 * Exercises the recycling grid, in which a fixed set of cells stands in for any number of items.
 * Build lays out the scene, binds a Lua fill function that writes the item index into each cell,
 * and runs frames until the grid has started. Tests then move the content with ScrollTo, which
 * also runs the frame in which cells are recycled, and compare Shown with the expected indices.
 * The same step checks realIndex, the item index of the last cell, which also counts hidden cells
 * past the end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Layout;
using Host.Tests.LuaHost;
using Host.UI.Lists;

namespace Host.Tests.UI.Lists;

/// <summary>The recycling grid as a designer sets it up, its fill function bound from Lua.</summary>
public class LoopGridTests : LuaTestBase
{
    private RectTransform _content = null!;
    private LoopGridLayoutGroup _loop = null!;

    public LoopGridTests()
    {
        Screen.SetSize(720, 1280);
        UiScene();
    }

    /// <summary>
    /// A 300 × 300 view at the screen's centre, a viewport, and a content hung from its top with a grid of 3 columns
    /// of 100 × 100 cells (no spacing unless asked) holding <paramref name="cells"/> cells with an "_id" text.
    /// </summary>
    private void Build(int amount, int cells = 12, float spacing = 0, int padding = 0, int columns = 3, float cellWidth = 100, float viewWidth = 300)
    {
        var canvas = GameObject.Find("Canvas")!;
        var view = new GameObject("View", canvas.Transform, typeof(RectTransform), typeof(Image), typeof(ScrollRect), typeof(RectangleMask));
        ((RectTransform)view.Transform).SizeDelta = new Vector2(viewWidth, 300);
        var viewport = new GameObject("Viewport", view.Transform, typeof(RectTransform));
        var vp = (RectTransform)viewport.Transform;
        vp.AnchorMin = Vector2.Zero;
        vp.AnchorMax = Vector2.One;
        vp.SizeDelta = Vector2.Zero;
        var content = new GameObject("Content", vp, typeof(RectTransform), typeof(GridLayout), typeof(ContentFitter));
        _content = (RectTransform)content.Transform;
        // With anchors and pivot at the top edge, the content's y position equals the distance
        // scrolled down, which is why ScrollTo can take plain offsets.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = new Vector2(viewWidth, 400);
        var grid = content.GetComponent<GridLayout>()!;
        grid.CellSize = new Vector2(cellWidth, 100);
        grid.Spacing = new Vector2(0, spacing);
        grid.Padding = new RectPadding(padding, padding, padding, padding);
        grid.Constraint = GridLayout.Fixing.ColumnCount;
        grid.ConstraintCount = columns;
        for (var i = 0; i < cells; i++)
        {
            var cell = new GameObject($"Cell{i}", _content, typeof(RectTransform));
            new GameObject("_id", cell.Transform, typeof(RectTransform), typeof(Text));
        }
        // Places the cells now, so they already stand in their grid positions when the loop
        // component is added.
        LayoutRefresh.RebuildNow(_content);
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.Content = _content;
        scroll.Viewport = vp;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        _loop = content.AddComponent<LoopGridLayoutGroup>();
        _loop.minAmount = cells;
        _loop.amount = amount;
        _loop.item = (RectTransform)_content.GetChild(0);
        // The grid does not start until it sees this flag. The settings above are complete by
        // then, as no frame has run yet.
        _loop.isChild = true;
        Set("loop", _loop);
        // The counter lets a test measure how many cells a scroll refilled; the text it writes is
        // what Shown reads.
        Run("""
            fills = 0
            loop:AddUpdate(function(index, cell)
              fills = fills + 1
              cell:Find('_id').GameObject:GetComponent(Text).Content = tostring(index)
            end)
            """);
        // One frame notices the flag and the next one starts the grid, so three leave one to
        // spare.
        Runner.RunFrames(3);
    }

    /// <summary>What each cell shows, top to bottom: its index, or "-" when hidden.</summary>
    private string[] Shown() => _content.Children.Select(c =>
        !c.GameObject.ActiveSelf ? "-" : c.Find("_id")?.GameObject.GetComponent<Text>()!.Content ?? "?").ToArray();

    /// <summary>
    /// Both ends are included: Range(3, 14) gives twelve strings, one per cell.
    /// </summary>
    private static string[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => i.ToString()).ToArray();

    private void ScrollTo(float y)
    {
        _content.AnchoredPosition = new Vector2(0, y);
        Runner.RunFrame();
    }

    [Fact]
    public void It_starts_in_the_first_frame_that_asks_for_it_after_one_frame_and_fills_every_cell()
    {
        Build(30);
        Assert.Equal(Range(0, 11), Shown());
        Assert.Equal(11, _loop.realIndex);
        // Once started, the grid positions cells itself; a layout component still running would
        // put them back in child order from the top.
        Assert.False(_content.GetComponent<GridLayout>()!.Enabled);
        Assert.False(_content.GetComponent<ContentFitter>()!.Enabled);
    }

    [Fact]
    public void Without_the_designers_sign_it_waits()
    {
        Build(30);
        var loop = _content.GameObject.GetComponent<LoopGridLayoutGroup>()!;
        // The first loop has already started, so it is removed at once and a fresh one is added to
        // the same content, this time without the flag.
        EngineObject.DestroyImmediate(loop);
        var late = _content.GameObject.AddComponent<LoopGridLayoutGroup>();
        late.minAmount = 12;
        Runner.RunFrames(5);
        Assert.False(late.hasInit);
        late.isChild = true;
        Runner.RunFrame();
        Assert.False(late.hasInit);
        Runner.RunFrame();
        Assert.True(late.hasInit);
    }

    [Fact]
    public void One_row_down_moves_the_top_row_to_the_bottom_and_back_up_restores_it()
    {
        Build(30);
        // At 150 the first row, 0 to 100, is wholly out of sight, so its three cells move to the
        // end and take items 12 to 14. At 20 that row shows again.
        ScrollTo(150);
        Assert.Equal(Range(3, 14), Shown());
        Assert.Equal(14, _loop.realIndex);
        ScrollTo(20);
        Assert.Equal(Range(0, 11), Shown());
        Assert.Equal(11, _loop.realIndex);
    }

    [Fact]
    public void At_the_end_of_31_items_the_last_row_shows_item_30_and_hides_two_cells()
    {
        Build(31);
        // 31 items in 3 columns need 11 rows, 1100 high, so the 300-high view can scroll 800. The
        // last row has slots 30, 31 and 32; the last two have no item and are hidden, yet
        // realIndex still reaches 32.
        Assert.Equal(1100, _content.Rect.Height, 3);
        ScrollTo(800);
        Assert.Equal([.. Range(21, 30), "-", "-"], Shown());
        Assert.Equal(32, _loop.realIndex);
        ScrollTo(680);
        Assert.Equal(Range(18, 29), Shown());
        Assert.Equal(29, _loop.realIndex);
    }

    [Fact]
    public void A_jump_to_the_end_of_100000_items_fills_only_the_cells_and_reaches_the_last_row()
    {
        Build(100_000);
        var scroll = _content.Parent!.Parent!.GameObject.GetComponent<ScrollRect>()!;
        var before = Eval<int>("fills");
        scroll.VerticalNormalizedPosition = 0;
        Runner.RunFrame();
        // 100,000 items fill 33,334 rows of 3, so the last slot is 33,334 × 3 - 1 = 100,001.
        Assert.Equal(100_001, _loop.realIndex);
        Assert.Equal([.. Range(99_990, 99_999), "-", "-"], Shown());
        // At most three fills per cell: the jump must go straight to its target and not pass
        // through the rows between.
        Assert.InRange(Eval<int>("fills") - before, 1, 3 * 12);
        // Every cell's data index follows realIndex on the way back too.
        foreach (var y in new[] { 2_000_000f, 1_234_567f, 450f, 0f })
        {
            ScrollTo(y);
            var first = _loop.realIndex - 11;
            Assert.Equal(Range(first, first + 11), Shown());
        }
        Assert.Equal(11, _loop.realIndex);
    }

    /// <summary>
    /// The pivot is varied because the visible edges must come out the same wherever the view's
    /// pivot sits. Cells are 620 wide and 100 high, so measuring by width would recycle at the
    /// wrong moment.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Rows_much_wider_than_high_are_recycled_only_once_wholly_out_of_sight(float viewPivot)
    {
        Build(1000, cells: 6, columns: 1, cellWidth: 620, viewWidth: 640);
        var view = (RectTransform)_content.Parent!.Parent!;
        view.Pivot = new Vector2(0.5f, viewPivot);
        Runner.RunFrame();
        foreach (var y in new[] { 30f, 95f, 260f, 180f, 5000f, 4970f, 40f, 0f })
        {
            ScrollTo(y);
            // Every row that shows in the 300 high view has a cell holding its item.
            var shown = Shown();
            // 299 leaves out a row that merely touches the lower edge. At 0 the rows are 0 to 2;
            // at 95 they are 0 to 3.
            for (var row = (int)(y / 100); row <= (int)((y + 299) / 100) && row < 1000; row++)
                Assert.True(shown.Contains(row.ToString()), $"at {y}: row {row} is not shown ({string.Join(",", shown)})");
        }
    }

    /// <summary>
    /// Rows are rounded up and spacing falls between them only: 31 items make 11 rows and 10 gaps,
    /// 5 + 1100 + 100 + 5 = 1210. Five items make 2 rows and one gap, 210.
    /// </summary>
    [Theory]
    [InlineData(31, 10, 5, 5 + 11 * 100 + 10 * 10 + 5)]
    [InlineData(5, 10, 0, 2 * 100 + 10)]
    [InlineData(0, 0, 0, 0)]
    public void The_content_holds_every_row_with_the_grids_spacing_and_never_less_than_nothing(int amount, float spacing, int padding, float height)
    {
        Build(amount, spacing: spacing, padding: padding);
        Assert.Equal(height, _content.Rect.Height, 3);
        Assert.Equal(Math.Min(amount, 12), _content.Children.Count(c => c.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_second_start_restores_the_cells_and_names_a_cell_it_never_saw()
    {
        Build(30);
        ScrollTo(150);
        // A thirteenth child added after the start has no remembered position, so the restart must
        // report it by name and still restore the other twelve.
        new GameObject("Stranger", _content, typeof(RectTransform));
        _loop.minAmount = 13;
        _loop.GetContentChild();
        Runner.RunFrames(2);
        Assert.Contains(Logged, e => e.Type == LogType.Error && e.Message == "childsAnchoredPosition no contain Stranger");
        Assert.Equal(12, _loop.realIndex);
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
        Assert.Equal([.. Range(0, 11)], Shown().Take(12));
    }

    [Fact]
    public void The_sample_fill_writes_the_index_into_the_id_child_and_the_scripts_see_only_AddUpdate()
    {
        Build(30);
        // Calls the built-in fill directly. Index 42 lies beyond the 30 items, which shows that it
        // writes whatever index it is given.
        _loop.UpdateItemCallback(42, _content.GetChild(0));
        Assert.Equal("42", _content.GetChild(0).Find("_id")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal("function", Eval<string>("type(loop.AddUpdate)"));
        Assert.True(Eval<bool>("loop.amount == nil and loop.realIndex == nil and loop.UpdateChildren == nil"));
        var before = Lua.OpenReferenceCount;
        Run("loop:AddUpdate(function() end)");
        // Binding a new function must release the one it replaces, or the reference count would
        // grow with each call.
        Assert.Equal(before, Lua.OpenReferenceCount);
    }
}
