/*
 * Lines children up along one axis and aligns each of them separately across it. MainAxis,
 * supplied by the row and column subclasses, selects which vector component is which.
 * PreferredSize measures the children and Arrange uses that measure to find the free space, then
 * walks a cursor from child to child.
 */
using System.Numerics;

namespace Engine.UI.Layout;

/// <summary>A row or column of children, <see cref="Spacing"/> apart, inside the padding.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;

    public float Spacing
    {
        get => _spacing;
        set { _spacing = value; MarkForRebuild(); }
    }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var children = LayoutChildren;
            float along = 0, across = 0;
            for (var i = 0; i < children.Count; i++)
            {
                var size = children[i].Rect.Size;
                // Spacing counts only between children: lengths 50, 70 and 30 with spacing 10 add
                // up to 170.
                along += Along(size) + (i > 0 ? _spacing : 0);
                across = MathF.Max(across, Across(size));
            }
            var padding = new Vector2(Padding.Horizontal, Padding.Vertical);
            return padding + (MainAxis == 0 ? new Vector2(along, across) : new Vector2(across, along));
        }
    }

    public override void SetLayoutHorizontal() => Arrange();

    public override void SetLayoutVertical() => Arrange();

    private void Arrange()
    {
        var children = LayoutChildren;
        var area = RectTransform.Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        // PreferredSize clears and refills the same list that children refers to, so it must be
        // read before the loop; reading it inside would break the enumeration.
        var needed = PreferredSize - new Vector2(Padding.Horizontal, Padding.Vertical);
        var align = AlignmentFraction;
        // Clamped at zero so that children too long for the area start at the padding edge and
        // overflow only at the far end.
        var free = Vector2.Max(Vector2.Zero, area - needed);
        var cursor = MainAxis == 0 ? Padding.Left + free.X * align.X : Padding.Top + free.Y * align.Y;
        foreach (var child in children)
        {
            var size = child.Rect.Size;
            if (MainAxis == 0)
            {
                // This offset is not clamped: a centred child taller than the area sticks out
                // equally above and below.
                var top = Padding.Top + (area.Y - size.Y) * align.Y;
                Place(child, cursor, top, size);
                cursor += size.X + _spacing;
            }
            else
            {
                var left = Padding.Left + (area.X - size.X) * align.X;
                Place(child, left, cursor, size);
                cursor += size.Y + _spacing;
            }
        }
    }

    private float Along(Vector2 v) => MainAxis == 0 ? v.X : v.Y;
    private float Across(Vector2 v) => MainAxis == 0 ? v.Y : v.X;
}

/// <summary>Children side by side from the left.</summary>
public sealed class RowLayout : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Children one below the other from the top.</summary>
public sealed class ColumnLayout : LinearLayoutGroup
{
    /// <summary>
    /// Any value but 0 takes the column branches, where the cursor runs down and alignment across
    /// is horizontal.
    /// </summary>
    protected override int MainAxis => 1;
}
