/*
 * Arranges child rectangles in a grid of equal cells. Shape turns a child count into columns and
 * rows, and both PreferredSize and Arrange rely on it, so the reported size and the placement
 * agree. Either layout call runs the whole of Arrange, which sets both axes, so the later call
 * repeats the work with the rectangle's size at that time.
 */
using System.Numerics;

namespace Engine.UI.Layout;

/// <summary>
/// Children as equal cells of <see cref="CellSize"/> in rows and columns, <see cref="Spacing"/> apart, filled from
/// <see cref="StartCorner"/> along <see cref="StartAxis"/>. The constraint fixes the number of columns or of
/// rows; flexible fits as many columns as the width takes.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Fixing { Flexible, ColumnCount, RowCount }

    private Vector2 _cellSize = new(100, 100), _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Fixing _constraint;
    /// <summary>
    /// Used as a divisor in Shape; the setter keeps it at 1 or more.
    /// </summary>
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; MarkForRebuild(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; MarkForRebuild(); } }
    public Corner StartCorner { get => _startCorner; set { _startCorner = value; MarkForRebuild(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; MarkForRebuild(); } }
    public Fixing Constraint { get => _constraint; set { _constraint = value; MarkForRebuild(); } }

    /// <summary>The number of columns or rows the constraint fixes (at least 1).</summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); MarkForRebuild(); } }

    /// <summary>Columns and rows for a number of cells.</summary>
    public (int Columns, int Rows) Shape(int count)
    {
        // An empty grid is measured as if it held one cell, so its preferred size is not just
        // padding.
        var n = Math.Max(1, count);
        int columns;
        switch (_constraint)
        {
            case Fixing.ColumnCount:
                columns = _constraintCount;
                // Integer division rounded up: 7 cells in 3 columns give (7 + 2) / 3 = 3 rows.
                return (columns, (n + columns - 1) / columns);
            case Fixing.RowCount:
                var rows = _constraintCount;
                return ((n + rows - 1) / rows, rows);
            default:
                // Columns have one gap fewer than their number, so one extra spacing is added
                // before dividing. A width of 320 with cells of 100 and spacing 10 gives 330 / 110
                // = 3 columns; the small addition below absorbs rounding error.
                var width = RectTransform.Rect.Width - Padding.Horizontal + _spacing.X;
                columns = Math.Max(1, (int)MathF.Floor((width + 0.001f) / (_cellSize.X + _spacing.X)));
                // Two cells where three columns fit report 2 columns, so alignment centres only
                // the used block.
                return (Math.Min(columns, n), (n + columns - 1) / columns);
        }
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var (columns, rows) = Shape(LayoutChildren.Count);
            return new Vector2(
                Padding.Horizontal + columns * _cellSize.X + (columns - 1) * _spacing.X,
                Padding.Vertical + rows * _cellSize.Y + (rows - 1) * _spacing.Y);
        }
    }

    public override void SetLayoutHorizontal() => Arrange();

    public override void SetLayoutVertical() => Arrange();

    private void Arrange()
    {
        var children = LayoutChildren;
        var (columns, rows) = Shape(children.Count);
        var needed = new Vector2(columns * _cellSize.X + (columns - 1) * _spacing.X, rows * _cellSize.Y + (rows - 1) * _spacing.Y);
        var area = RectTransform.Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        // Spare room is shared out by alignment: 80 spare units, centred, shift the block by 40. A
        // block larger than the area gives a negative value and overflows, on both sides when
        // centred.
        var start = new Vector2(Padding.Left, Padding.Top) + (area - needed) * AlignmentFraction;
        var fromRight = _startCorner is Corner.UpperRight or Corner.LowerRight;
        var fromBottom = _startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (var i = 0; i < children.Count; i++)
        {
            int x, y;
            // With 3 columns, child 4 lands at column 1, row 1; filling downwards with 2 rows, it
            // lands at column 2, row 0.
            if (_startAxis == Axis.Horizontal) { x = i % columns; y = i / columns; }
            else { y = i % rows; x = i / rows; }
            // Mirroring the index leaves the block in place, so a partly filled row has its gap on
            // the left.
            if (fromRight) x = columns - 1 - x;
            if (fromBottom) y = rows - 1 - y;
            Place(children[i], start.X + x * (_cellSize.X + _spacing.X), start.Y + y * (_cellSize.Y + _spacing.Y), _cellSize);
        }
    }
}
