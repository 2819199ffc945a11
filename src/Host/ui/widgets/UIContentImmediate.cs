using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Layout;
using Lua.Binding;

namespace Host.UI.Widgets;

/// <summary>Tells the size its content needs right now, laying it out at once rather than before the next frame.</summary>
[LuaExport]
public class UIContentImmediate : Behaviour
{
    private RectTransform? m_RectTransform;
    private ContentFitter? m_ContentSizeFitter;

    /// <summary>Per axis the content's minimum size where the fitter of that axis fits the minimum, else its preferred size.</summary>
    public Vector2 GetPreferredSize()
    {
        m_RectTransform ??= Transform as RectTransform;
        m_ContentSizeFitter ??= GetComponent<ContentFitter>();
        if (m_RectTransform is null) return Vector2.Zero;
        LayoutRefresh.RebuildNow(m_RectTransform);
        return new Vector2(Size(RectTransform.Axis.Horizontal, m_ContentSizeFitter?.HorizontalFit), Size(RectTransform.Axis.Vertical, m_ContentSizeFitter?.VerticalFit));
    }

    private float Size(RectTransform.Axis axis, ContentFitter.FitMode? fit) =>
        fit == ContentFitter.FitMode.MinSize ? LayoutSizes.GetMinSize(m_RectTransform!, axis) : LayoutSizes.GetPreferredSize(m_RectTransform!, axis);
}
