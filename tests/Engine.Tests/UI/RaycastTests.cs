/*
 * Checks which graphics a screen point hits and in what order, front to back. Tests build canvases
 * with boxes, send a pointer event through the hit test, and compare the names of the objects
 * found. Order comes first from canvas sorting, then from the hierarchy within a canvas, while
 * groups, masks, inactive objects and disabled canvases remove candidates. Settings are changed
 * between queries without running a frame, so each query has to see the current state.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.UiEvents;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Boxes placed at zero are centred here, so this must stay half the screen size that Start
    /// sets by default.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    private static List<string> HitsAt(UiInput events, Vector2 point)
    {
        var results = new List<PointerHit>();
        events.HitTestAll(new PointerEvent(events) { Position = point }, results);
        // The order of the results is kept, so the first name is the frontmost object.
        return results.Select(r => r.GameObject!.Name).ToList();
    }

    private static GameObject Box(Component parent, string name, Vector2? position = null, float size = 100) =>
        Node(parent, name, position ?? Vector2.Zero, new Vector2(size, size), typeof(Image));

    [Fact]
    public void SortingOrderBeatsHierarchyAndCreationOrder()
    {
        Start();
        var events = UiInput();
        var front = Canvas("Front", sortingOrder: 5);
        var back = Canvas("Back", sortingOrder: 0);
        Box(front, "OnFront");
        Box(back, "OnBack");

        Assert.Equal(["OnFront", "OnBack"], HitsAt(events, Centre));

        // Only the sorting order changes, which shows that the result is not fixed when the
        // canvases are created.
        back.SortingOrder = 9;
        Assert.Equal(["OnBack", "OnFront"], HitsAt(events, Centre));
    }

    [Fact]
    public void EqualSortingOrdersPutTheLaterCanvasInFront()
    {
        Start();
        var events = UiInput();
        Box(Canvas("First"), "A");
        Box(Canvas("Second"), "B");
        Assert.Equal(["B", "A"], HitsAt(events, Centre));
    }

    [Fact]
    public void WithinACanvasLaterSiblingsAndChildrenAreInFront()
    {
        Start();
        var events = UiInput();
        var canvas = Canvas();
        var parent = Box(canvas, "Parent", size: 300);
        Box(parent.Transform, "Child");
        Box(canvas, "Sibling", new Vector2(30, 0));

        // Relative to the centre, Parent spans -150 to 150 on x, Child -50 to 50 and Sibling -20
        // to 80. At -40 Sibling is therefore missed, and at 151 everything is.
        Assert.Equal(["Sibling", "Child", "Parent"], HitsAt(events, Centre));
        Assert.Equal(["Child", "Parent"], HitsAt(events, Centre - new Vector2(40, 0)));
        Assert.Equal(["Parent"], HitsAt(events, Centre + new Vector2(140, 140)));
        Assert.Empty(HitsAt(events, Centre + new Vector2(151, 0)));
    }

    [Fact]
    public void IgnoredTargetsBlockedGroupsInactiveObjectsAndMasks()
    {
        Start();
        var events = UiInput();
        var canvas = Canvas();
        Box(canvas, "Bottom", size: 400);
        var decoration = Box(canvas, "Decoration");
        // The decoration is drawn in front of Bottom but is no raycast target, so the hit passes
        // through to what lies behind.
        decoration.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal(["Bottom"], HitsAt(events, Centre));

        var panel = Node(canvas, "Panel", Vector2.Zero, new Vector2(200, 200), typeof(CanvasGroup));
        Box(panel.Transform, "InPanel");
        Assert.Equal("InPanel", HitsAt(events, Centre)[0]);
        var group = panel.GetComponent<CanvasGroup>()!;
        // The group switches off hits for everything below it, including InPanel, which has no
        // group of its own.
        group.BlocksRaycasts = false;
        Assert.Equal(["Bottom"], HitsAt(events, Centre));

        // A nested group that ignores its parents takes part again.
        var inner = Node(panel.Transform, "Inner", Vector2.Zero, new Vector2(50, 50), typeof(CanvasGroup), typeof(Image));
        inner.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        Assert.Equal(["Inner", "Bottom"], HitsAt(events, Centre));
        inner.SetActive(false);
        Assert.Equal(["Bottom"], HitsAt(events, Centre));

        var clip = Node(canvas, "Clip", new Vector2(-100, 0), new Vector2(100, 100), typeof(RectangleMask));
        // The mask spans -150 to -50 on x and the box -100 to 0. At -60 both cover the point; at
        // -20 the box does, but the mask cuts it off.
        Box(clip.Transform, "Clipped", new Vector2(50, 0));
        Assert.Equal("Clipped", HitsAt(events, Centre + new Vector2(-60, 0))[0]);
        Assert.Equal(["Bottom"], HitsAt(events, Centre + new Vector2(-20, 0)));
    }

    [Fact]
    public void ANestedCanvasThatDoesNotOverrideSortingIsPartOfItsParent()
    {
        Start();
        var events = UiInput();
        var root = Canvas("Root", sortingOrder: 1);
        var nested = Fill(root, "Nested", typeof(Canvas));
        Box(nested.Transform, "InNested");
        Box(Canvas("Other"), "InOther");
        // InNested counts with Root's order of 1, ahead of Other at 0.
        Assert.Equal(["InNested", "InOther"], HitsAt(events, Centre));

        // Overriding sorting makes it a canvas of its own, which needs its own raycaster.
        var canvas = nested.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        // The nested canvas now sorts by its own -1, so once it can be hit again it comes after
        // Other.
        canvas.SortingOrder = -1;
        Assert.Equal(["InOther"], HitsAt(events, Centre));
        nested.AddComponent<GraphicHitTester>();
        Assert.Equal(["InOther", "InNested"], HitsAt(events, Centre));

        // Disabling a nested canvas hides what it holds.
        canvas.OverrideSorting = false;
        canvas.Enabled = false;
        Assert.Equal(["InOther"], HitsAt(events, Centre));
    }
}
