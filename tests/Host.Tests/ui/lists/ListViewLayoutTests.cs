/*
 * Checks the contract between ListViewLayout and the Lua scripts: the defaults they read, the
 * settings and enum names they write, and the query methods they call. Values written from Lua are
 * read back through the C# component, so both sides must agree.
 */
using Engine.Core;
using Engine.UI;
using Host.Tests.LuaHost;
using Host.UI.Lists;

namespace Host.Tests.UI.Lists;

public class ListViewLayoutTests : LuaTestBase
{
    [Fact]
    public void The_scripts_read_and_write_every_setting_and_its_defaults_stand()
    {
        var go = new GameObject("List", typeof(RectTransform), typeof(ListViewLayout));
        Set("layout", go.GetComponent<ListViewLayout>()!);
        // Each value goes through tostring, because nil or a boolean would break table.concat.
        // Enums arrive as numbers, so the expected string lists them in argument order: layout 2,
        // left padding 0, and so on to previewDataCount 5.
        var defaults = Eval<string>("""
            (function(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end return table.concat(t, ' ') end)(
            layout.layout, layout.padding.Left, layout.childAlignment, layout.spacing.x, layout.startAxis, layout.startCorner,
            layout.gridConstraint, layout.gridConstraintCount, layout.anchorsAutoChange, layout.horizontalSizeFit,
            layout.verticalSizeFit, layout.recycleDeActive, layout.preCreateCount, layout.controlChildSize, layout.cellSize.y,
            layout.template == nil, layout.scrollRect == nil, layout.content == nil, layout.previewDataCount)
            """);
        Assert.Equal("2 0 0 0 0 0 1 2 true false false false 2 false 100 true true true 5", defaults);
        // A plain Lua table must convert to the spacing vector. Refresh and SetRuntimeInstance are
        // only required to run without an error.
        Run("""
            layout.layout = ListViewLayout_ListLayout.Grid
            layout.gridConstraint = ListViewLayout_GridConstraint.RowCount
            layout.startCorner = ListViewLayout_Corner.LowerRight
            layout.spacing = { x = 4, y = 6 }
            layout.anchorsAutoChange = false
            layout:Refresh()
            layout:SetRuntimeInstance({})
            """);
        var l = go.GetComponent<ListViewLayout>()!;
        Assert.Equal(ListViewLayout.ListLayout.Grid, l.layout);
        Assert.Equal(ListViewLayout.GridConstraint.RowCount, l.gridConstraint);
        Assert.Equal(ListViewLayout.Corner.LowerRight, l.startCorner);
        Assert.Equal(6, l.spacing.Y);
        Assert.True(Eval<bool>("layout:IsGridLayout() and layout:IsNotCustomLayout() and layout:IsNotScroll() and layout:IsNotAnchorsAutoChange()"));
        Run("layout.layout = ListViewLayout_ListLayout.Custom; layout.scrollRect = layout.GameObject:AddComponent(ScrollRect)");
        Assert.False(Eval<bool>("layout:IsGridLayout() or layout:IsNotCustomLayout() or layout:IsNotScroll()"));
        // Numbering starts at 1, so no layout has the value 0, and scripts depend on these
        // numbers.
        Assert.Equal([1, 2, 3, 4], Enum.GetValues<ListViewLayout.ListLayout>().Select(v => (int)v));
    }
}
