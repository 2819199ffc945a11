using System.Numerics;
using Engine.Core;
using Engine.Rendering.Text;

namespace Engine.UI.Layout;

/// <summary>A layout controller that can tell the size its children need (read by a <see cref="ContentFitter"/>).</summary>
public interface ILayoutSize
{
    Vector2 PreferredSize { get; }

    /// <summary>The smallest size the content can take; the preferred size unless the content can shrink.</summary>
    Vector2 MinSize => PreferredSize;
}

/// <summary>
/// Places the active child rectangles of its object. Each child keeps its own size and is anchored to the top
/// left; <see cref="ChildAlignment"/> places the whole block where it is smaller than the padded area.
/// A change of its settings marks its rectangle for the layout pass before the next frame is drawn.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutDriver, ILayoutSize
{
    private RectPadding _padding = new();
    private TextPlacement _childAlignment = TextPlacement.UpperLeft;
    private readonly List<RectTransform> _children = new();

    public RectPadding Padding
    {
        get => _padding;
        set { _padding = value ?? new RectPadding(); MarkForRebuild(); }
    }

    public TextPlacement ChildAlignment
    {
        get => _childAlignment;
        set { _childAlignment = value; MarkForRebuild(); }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public abstract Vector2 PreferredSize { get; }

    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>The children that take part: active, with a rectangle, in sibling order.</summary>
    protected List<RectTransform> LayoutChildren
    {
        get
        {
            _children.Clear();
            foreach (var child in Transform.Children)
                if (child is RectTransform rt && child.GameObject.ActiveInHierarchy) _children.Add(rt);
            return _children;
        }
    }

    /// <summary>Alignment as fractions: 0 left (top), 0.5 centre, 1 right (bottom).</summary>
    protected Vector2 AlignmentFraction => new((int)_childAlignment % 3 * 0.5f, (int)_childAlignment / 3 * 0.5f);

    /// <summary>Puts a child at an inset from the left and top edges, with a size.</summary>
    protected static void Place(RectTransform child, float left, float top, Vector2 size)
    {
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, left, size.X);
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, top, size.Y);
    }

    protected void MarkForRebuild()
    {
        if (GameObject is not null && Transform is RectTransform rt) LayoutRefresh.MarkForRebuild(rt);
    }

    internal override void OnAttached()
    {
        RequireRectTransform(GameObject);
        base.OnAttached();
    }

    internal override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        MarkForRebuild();
    }

    protected internal override void OnEnable() => MarkForRebuild();
    protected internal override void OnDisable() => MarkForRebuild();
}
