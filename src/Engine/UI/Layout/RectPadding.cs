/*
 * Holds four edge insets as mutable fields and adds opposite pairs on each read, so the two totals
 * follow any later change to a field.
 */
namespace Engine.UI.Layout;

/// <summary>Four whole-number insets of a rectangle's edges (a layout's padding).</summary>
[Serializable]
public sealed class RectPadding
{
    public int Left, Right, Top, Bottom;

    public RectPadding() { }

    public RectPadding(int left, int right, int top, int bottom) => (Left, Right, Top, Bottom) = (left, right, top, bottom);

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public override string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}
