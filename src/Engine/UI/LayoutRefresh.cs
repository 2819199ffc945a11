namespace Engine.UI;

/// <summary>A component that sizes or places UI rectangles (a layout group, a size fitter).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Runs the layout of a UI rectangle's subtree at once.</summary>
public static class LayoutRefresh
{
    /// <summary>Every enabled layout controller of the subtree, children before parents, horizontal pass before vertical.</summary>
    public static void RebuildNow(RectTransform root)
    {
        var controllers = new List<ILayoutController>();
        Collect(root, controllers);
        foreach (var c in controllers) c.SetLayoutHorizontal();
        foreach (var c in controllers) c.SetLayoutVertical();
    }

    private static void Collect(Transform t, List<ILayoutController> controllers)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var child in t.Children) Collect(child, controllers);
        foreach (var c in t.GameObject.GetComponents<ILayoutController>())
            if (c is not Behaviour b || b.IsActiveAndEnabled) controllers.Add(c);
    }
}
