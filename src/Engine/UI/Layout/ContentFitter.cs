/*
 * Resizes its own rectangle, one axis at a time, to the size reported by a layout group on the
 * same object. The layout pass drives it through SetLayoutHorizontal and SetLayoutVertical, while
 * changed settings, enabling and disabling only queue that pass.
 */
using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>Sizes its rectangle to what the layout group on the same object needs, per axis: its preferred or its minimum size.</summary>
public sealed class ContentFitter : UIBehaviour, ILayoutDriver
{
    public enum FitMode { Unconstrained, PreferredSize, MinSize }

    private FitMode _horizontalFit, _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; MarkForRebuild(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; MarkForRebuild(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    public void SetLayoutHorizontal() => Fit(RectTransform.Axis.Horizontal, _horizontalFit);

    public void SetLayoutVertical() => Fit(RectTransform.Axis.Vertical, _verticalFit);

    private void Fit(RectTransform.Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        foreach (var c in GameObject.ComponentList)
        {
            // The first enabled ILayoutSize in component order decides and later ones are ignored.
            // With none, the rectangle keeps its size; an Image does not count, as it does not
            // implement the interface.
            if (c is not ILayoutSize sizer || c is Behaviour { IsActiveAndEnabled: false }) continue;
            var size = mode == FitMode.MinSize ? sizer.MinSize : sizer.PreferredSize;
            RectTransform.SetSizeWithCurrentAnchors(axis, axis == RectTransform.Axis.Horizontal ? size.X : size.Y);
            return;
        }
    }

    private void MarkForRebuild()
    {
        // Setters can run before the component is attached, when there is no rectangle to mark
        // yet.
        if (GameObject is not null) LayoutRefresh.MarkForRebuild(RectTransform);
    }

    internal override void OnAttached()
    {
        RequireRectTransform(GameObject);
        base.OnAttached();
    }

    protected internal override void OnEnable() => MarkForRebuild();
    protected internal override void OnDisable() => MarkForRebuild();
}
