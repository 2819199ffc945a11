/*
 * Checks how grid, row and column layouts place and size children, and when that work happens.
 * Tests build a 400 by 300 panel under a canvas, add children, and then either rebuild at once or
 * run a frame, since changed settings only mark the layout and the frame carries it out. Positions
 * are compared as top-left offsets with y pointing down, which keeps the expected numbers
 * independent of pivots and anchors. The last test covers the size notification that behaviours
 * receive.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering.Text;
using Engine.UI;
using Engine.UI.Layout;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Starting the engine in a field initialiser puts it ahead of each test body, and so ahead of
    /// the canvases that Panel creates.
    /// </summary>
    private readonly HeadlessRunner _runner = Start();

    private static GameObject Panel(params Type[] components) =>
        Node(Canvas(), "Panel", Vector2.Zero, new Vector2(400, 300), components);

    private static RectTransform[] Children(GameObject parent, int n, Vector2 size) =>
        Enumerable.Range(0, n).Select(i => Node(parent.Transform, $"C{i}", Vector2.Zero, size).Rect()).ToArray();

    // The child's top-left corner measured from the parent's top-left corner, y down.
    private static Vector2 TopLeft(RectTransform child)
    {
        // A rectangle is relative to its own pivot, so the child's local position is added to
        // bring its edges into the parent's space. Vertically the distance runs from the parent's
        // top edge down to the child's top edge, which flips y.
        var parent = (RectTransform)child.Parent!;
        var local = child.LocalPosition;
        var r = child.Rect;
        var p = parent.Rect;
        return new Vector2(local.X + r.X - p.X, p.YMax - (local.Y + r.YMax));
    }

    [Fact]
    public void A_fixed_column_grid_fills_rows_from_the_upper_left_within_padding_and_spacing()
    {
        var panel = Panel(typeof(GridLayout));
        var grid = panel.GetComponent<GridLayout>()!;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        grid.Padding = new RectPadding(5, 0, 7, 0);
        grid.Constraint = GridLayout.Fixing.ColumnCount;
        grid.ConstraintCount = 3;
        var cells = Children(panel, 5, new Vector2(30, 30));
        LayoutRefresh.RebuildNow(panel.Rect());
        // Columns start at 5 + n * (100 + 10) and rows at 7 + n * (50 + 20). The fifth cell is
        // column 1 of row 1, hence (115, 77).
        Assert.Equal(new Vector2(5, 7), TopLeft(cells[0]));
        Assert.Equal(new Vector2(225, 7), TopLeft(cells[2]));
        Assert.Equal(new Vector2(115, 77), TopLeft(cells[4]));
        // The grid imposes its cell size and ignores the 30 by 30 the children were created with.
        Assert.Equal(new Vector2(100, 50), cells[4].Rect.Size);
        // Three columns need 3 * 100 + 2 * 10 = 320 and two rows 2 * 50 + 20 = 120, each with the
        // padding added.
        Assert.Equal(new Vector2(5 + 320, 7 + 120), grid.PreferredSize);
    }

    [Theory]
    [InlineData(GridLayout.Corner.UpperLeft, GridLayout.Axis.Horizontal, 110, 0)]
    [InlineData(GridLayout.Corner.LowerRight, GridLayout.Axis.Horizontal, 0, 50)]
    [InlineData(GridLayout.Corner.UpperLeft, GridLayout.Axis.Vertical, 0, 50)]
    [InlineData(GridLayout.Corner.UpperRight, GridLayout.Axis.Vertical, 110, 50)]
    public void The_start_corner_and_axis_choose_where_the_second_cell_goes(GridLayout.Corner corner, GridLayout.Axis axis, float x, float y)
    {
        var panel = Panel(typeof(GridLayout));
        var grid = panel.GetComponent<GridLayout>()!;
        grid.CellSize = new Vector2(110, 50);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // Four cells in two rows form a block of 220 by 100 at the panel's upper left. From the
        // lower right corner, for example, the first cell sits at (110, 50), and going
        // horizontally puts the second at (0, 50).
        grid.Constraint = GridLayout.Fixing.RowCount;
        grid.ConstraintCount = 2;
        var cells = Children(panel, 4, Vector2.One);
        LayoutRefresh.RebuildNow(panel.Rect());
        Assert.Equal(new Vector2(x, y), TopLeft(cells[1]));
    }

    [Fact]
    public void A_row_places_children_side_by_side_and_centres_them_across()
    {
        var panel = Panel(typeof(RowLayout));
        var row = panel.GetComponent<RowLayout>()!;
        row.Spacing = 20;
        row.ChildAlignment = TextPlacement.MiddleLeft;
        var cells = Children(panel, 3, new Vector2(50, 100));
        LayoutRefresh.RebuildNow(panel.Rect());
        // Across the row the 100 high children are centred in 300, leaving 100 above. Along it the
        // third starts at 2 * (50 + 20) = 140.
        Assert.Equal(new Vector2(0, 100), TopLeft(cells[0]));
        Assert.Equal(new Vector2(140, 100), TopLeft(cells[2]));
    }

    [Fact]
    public void A_fitter_sizes_a_column_to_its_children_and_a_marked_layout_runs_before_the_next_frame_is_drawn()
    {
        var panel = Panel(typeof(ColumnLayout), typeof(ContentFitter));
        var column = panel.GetComponent<ColumnLayout>()!;
        var fitter = panel.GetComponent<ContentFitter>()!;
        var cells = Children(panel, 4, new Vector2(80, 60));
        _runner.RunFrame();
        column.Spacing = 10;
        fitter.VerticalFit = ContentFitter.FitMode.PreferredSize;
        // Both changes only mark the layout, so the height stays at 300 until the next frame.
        Assert.Equal(300, panel.Rect().Rect.Height);
        _runner.RunFrame();
        // The fitted height is 4 * 60 + 3 * 10 = 270, and the last child starts at 3 * (60 + 10) =
        // 210.
        Assert.Equal(270, panel.Rect().Rect.Height);
        Assert.Equal(new Vector2(0, 210), TopLeft(cells[3]));
    }

    [Fact]
    public void A_child_joining_or_switched_on_is_laid_out_before_the_next_frame_is_drawn()
    {
        var panel = Panel(typeof(RowLayout));
        var cells = Children(panel, 2, new Vector2(50, 50));
        _runner.RunFrame();
        // The odd starting position makes sure that only the layout can bring the child to x =
        // 100, behind two children of width 50.
        var late = Node(panel.Transform, "Late", new Vector2(-300, -300), new Vector2(50, 50)).Rect();
        _runner.RunFrame();
        Assert.Equal(new Vector2(100, 0), TopLeft(late));
        // An inactive child gives up its slot, so the second one moves to the start.
        cells[0].GameObject.SetActive(false);
        _runner.RunFrame();
        Assert.Equal(new Vector2(0, 0), TopLeft(cells[1]));
    }

    private sealed class SizeWatcher : Behaviour
    {
        public readonly List<Vector2> Sizes = new();
        protected internal override void OnRectSizeChanged() => Sizes.Add(((RectTransform)Transform).Rect.Size);
    }

    [Fact]
    public void A_behaviour_hears_of_its_rectangle_changing_size_also_through_its_parent_but_not_of_moves()
    {
        var panel = Panel();
        var child = Fill(panel.GetComponent<RectTransform>()!, "Child", typeof(SizeWatcher));
        var watcher = child.GetComponent<SizeWatcher>()!;
        // Notifications from building the objects are dropped, so the list holds only what the
        // three changes below cause.
        watcher.Sizes.Clear();
        // A pure move must add no entry. The child fills the panel, so widening the panel reports
        // 500 by 300, and the size delta of -100 then reports 400 by 300.
        child.Rect().AnchoredPosition = new Vector2(5, 5);
        panel.Rect().SizeDelta = new Vector2(500, 300);
        child.Rect().SizeDelta = new Vector2(-100, 0);
        Assert.Equal([new Vector2(500, 300), new Vector2(400, 300)], watcher.Sizes);
    }
}
