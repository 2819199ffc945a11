using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI.Layout;

namespace Engine.UI;

/// <summary>A component that sizes or places UI rectangles (a layout group, a size fitter).</summary>
public interface ILayoutDriver
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>
/// Runs the layout of UI rectangles: at once (<see cref="RebuildNow"/>), or before the next frame is drawn for
/// the rectangles marked with <see cref="MarkForRebuild"/>.
/// </summary>
public static class LayoutRefresh
{
    private static readonly List<RectTransform> Marked = new();
    private static readonly List<RectTransform> Pending = new();
    private static readonly List<ILayoutDriver> Controllers = new();
    private static bool _rebuilding;

    static LayoutRefresh() => GameLoop.Created += _ => Marked.Clear();

    /// <summary>Every enabled layout controller of the subtree, children before parents, horizontal pass before vertical; on one object size fitters go first.</summary>
    public static void RebuildNow(RectTransform root)
    {
        var controllers = new List<ILayoutDriver>();
        Collect(root, controllers);
        Run(controllers);
    }

    /// <summary>Asks for the rectangle's layout (and that of its subtree) to run before the next frame is drawn.</summary>
    public static void MarkForRebuild(RectTransform rect)
    {
        UIRegistry.EnsureHooked();
        if (!Marked.Contains(rect)) Marked.Add(rect);
    }

    /// <summary>Runs the layouts marked so far (a layout that marks another during the pass runs in the next one).</summary>
    internal static void RebuildMarked()
    {
        if (Marked.Count == 0 || _rebuilding) return;
        _rebuilding = true;
        try
        {
            Pending.AddRange(Marked);
            Marked.Clear();
            foreach (var rect in Pending)
            {
                if (rect.IsDestroyed || rect.GameObject.IsDestroyPending) continue;
                // A marked rectangle inside another marked one is rebuilt with it.
                var covered = false;
                foreach (var other in Pending)
                    if (other != rect && rect.IsChildOf(other)) { covered = true; break; }
                if (covered) continue;
                Controllers.Clear();
                Collect(rect, Controllers);
                Run(Controllers);
            }
        }
        finally
        {
            Pending.Clear();
            Controllers.Clear();
            _rebuilding = false;
        }
    }

    private static void Run(List<ILayoutDriver> controllers)
    {
        foreach (var c in controllers) Guard(c, static c => c.SetLayoutHorizontal());
        foreach (var c in controllers) Guard(c, static c => c.SetLayoutVertical());
    }

    private static void Guard(ILayoutDriver c, Action<ILayoutDriver> step)
    {
        try { step(c); }
        catch (Exception e) { EngineLog.LogException(e, c as EngineObject); }
    }

    private static void Collect(Transform t, List<ILayoutDriver> controllers)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var child in t.Children) Collect(child, controllers);
        foreach (var c in t.GameObject.ComponentList)
            if (c is ContentFitter && Enabled(c)) controllers.Add((ILayoutDriver)c);
        foreach (var c in t.GameObject.ComponentList)
            if (c is ILayoutDriver lc and not ContentFitter && Enabled(c)) controllers.Add(lc);
    }

    private static bool Enabled(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
