/*
 * Asks UIContentImmediate for a size straight after the objects are built, with no frame run, so
 * the answers cannot come from a regular layout pass. One test sums up a padded column, the other
 * shows how the fit mode of an axis decides between minimum and preferred size.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.UI;
using Engine.UI.Layout;
using Host.UI.Widgets;

namespace Host.Tests.UI.Widgets;

public class UIContentImmediateTests
{
    private readonly HeadlessRunner _runner = new();
    private readonly GameObject _canvas = new("Canvas", typeof(RectTransform), typeof(Canvas));

    private GameObject Rect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, parent, typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = size;
        return go;
    }

    [Fact]
    public void A_column_tells_its_preferred_size_at_once_without_waiting_for_the_layout_pass()
    {
        var column = Rect("column", _canvas.Transform, new Vector2(10, 10));
        var group = column.AddComponent<ColumnLayout>();
        group.Padding = new RectPadding(5, 5, 10, 10);
        group.Spacing = 4;
        Rect("a", column.Transform, new Vector2(100, 40));
        Rect("b", column.Transform, new Vector2(120, 60));
        var fitter = column.AddComponent<ContentFitter>();
        fitter.VerticalFit = ContentFitter.FitMode.PreferredSize;
        var immediate = column.AddComponent<UIContentImmediate>();
        // The width is the widest child plus the side padding, 120 + 5 + 5 = 130. The height is
        // both children, one gap and the padding, 40 + 60 + 4 + 10 + 10 = 124.
        Assert.Equal(new Vector2(130, 124), immediate.GetPreferredSize());
        // The fitter has already run: the column is that tall now.
        Assert.Equal(124, ((RectTransform)column.Transform).SizeDelta.Y);
    }

    [Fact]
    public void An_axis_fitted_to_the_minimum_reports_the_minimum_size()
    {
        var label = Rect("label", _canvas.Transform, new Vector2(300, 50));
        var text = label.AddComponent<Text>();
        text.Content = "some words";
        text.FontSize = 30;
        var fitter = label.AddComponent<ContentFitter>();
        // The vertical axis keeps its default mode, and the test expects the preferred height for
        // it.
        fitter.HorizontalFit = ContentFitter.FitMode.MinSize;
        var size = label.AddComponent<UIContentImmediate>().GetPreferredSize();
        Assert.Equal(0f, size.X);
        Assert.Equal(text.PreferredHeight, size.Y);
        Assert.True(size.Y > 20);
        // The text does have a preferred width, so the 0 above comes from the fit mode and not
        // from an unmeasured label.
        Assert.Equal(text.PreferredWidth, LayoutSizes.GetPreferredSize((RectTransform)label.Transform, RectTransform.Axis.Horizontal));
    }
}
