using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>
/// The minimum and preferred sizes of a rectangle's content along one axis: the largest that its enabled layout
/// groups, text labels and images ask for (0 when nothing does).
/// </summary>
public static class LayoutSizes
{
    public static float GetMinSize(RectTransform rect, RectTransform.Axis axis) => Largest(rect, axis, min: true);

    public static float GetPreferredSize(RectTransform rect, RectTransform.Axis axis) =>
        MathF.Max(Largest(rect, axis, min: true), Largest(rect, axis, min: false));

    private static float Largest(RectTransform rect, RectTransform.Axis axis, bool min)
    {
        var horizontal = axis == RectTransform.Axis.Horizontal;
        var largest = 0f;
        foreach (var c in rect.GameObject.ComponentList)
        {
            if (c is Behaviour { IsActiveAndEnabled: false }) continue;
            float size;
            if (c is ILayoutSize sizer)
            {
                var v = min ? sizer.MinSize : sizer.PreferredSize;
                size = horizontal ? v.X : v.Y;
            }
            // Text and pictures can shrink to nothing; they prefer their natural size.
            else if (c is Text text) size = min ? 0 : horizontal ? text.PreferredWidth : text.PreferredHeight;
            else if (c is Image image) size = min ? 0 : horizontal ? image.PreferredWidth : image.PreferredHeight;
            else continue;
            largest = MathF.Max(largest, size);
        }
        return largest;
    }
}
