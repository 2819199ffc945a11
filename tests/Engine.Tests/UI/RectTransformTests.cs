/*
 * Checks how anchors, pivot, offsets and size delta determine a rectangle, and how writes to one
 * of them show up in the others. Tests set a few properties and read the result as the local
 * rectangle, which is relative to the pivot, and as world corners, in most cases without a canvas.
 * Others cover a scaled canvas, where world units are screen pixels, a change of parent, and the
 * replacement of an object's plain transform by a rectangle transform.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The root has no parent and stays centred on the origin, so 400 by 300 spans -200 to 200 and
    /// -150 to 150. The expected corners below are counted from those edges.
    /// </summary>
    private static RectTransform Root(Vector2 size)
    {
        var rt = new GameObject("Root", typeof(RectTransform)).Rect();
        rt.SizeDelta = size;
        return rt;
    }

    private static Vector3[] Corners(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners;
    }

    [Fact]
    public void StretchedChildFollowsOffsetsAndTheParentsSize()
    {
        Start();
        var parent = Root(new Vector2(400, 300));
        var child = new GameObject("Child", parent, typeof(RectTransform)).Rect();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // The edges lie at -200 + 10, 200 - 30, -150 + 20 and 150 - 40, which makes 360 by 240.
        // Measured from the central pivot, the rectangle starts at (-180, -120).
        Assert.Equal(new Rect(-180, -120, 360, 240), child.Rect);
        var c = Corners(child);
        // Corners run from bottom left to top left, top right and bottom right.
        AssertNear(new Vector3(-190, -130, 0), c[0]);
        AssertNear(new Vector3(-190, 110, 0), c[1]);
        AssertNear(new Vector3(170, 110, 0), c[2]);
        AssertNear(new Vector3(170, -130, 0), c[3]);
        // The size delta is the size minus the span of the anchors: 360 - 400 and 240 - 300.
        Assert.Equal(new Vector2(-40, -60), child.SizeDelta);

        // Growing the parent moves and stretches the child: its local position is derived, not stored.
        parent.SizeDelta = new Vector2(600, 300);
        c = Corners(child);
        AssertNear(new Vector3(-290, -130, 0), c[0]);
        AssertNear(new Vector3(270, 110, 0), c[2]);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void PivotAndAnchorPlaceTheRectangle()
    {
        Start();
        var parent = Root(new Vector2(400, 300));
        var child = new GameObject("Badge", parent, typeof(RectTransform)).Rect();
        child.AnchorMin = child.AnchorMax = Vector2.One;
        child.Pivot = Vector2.One;
        child.AnchoredPosition = new Vector2(-5, -5);
        child.SizeDelta = new Vector2(50, 20);

        // Both anchors sit on the parent's top right corner, (200, 150), and the offset of -5 is
        // taken from there. With the pivot in the child's own top right corner, the rectangle
        // extends to negative values only.
        AssertNear(new Vector3(195, 145, 0), child.LocalPosition);
        Assert.Equal(new Rect(-50, -20, 50, 20), child.Rect);
        AssertNear(new Vector3(145, 125, 0), Corners(child)[0]);

        // Writing the local position writes the anchored position back.
        child.LocalPosition = new Vector3(100, 100, 3);
        // Relative to the anchor at (200, 150), the position (100, 100) becomes (-100, -50), while
        // z is passed through unchanged.
        AssertNear(new Vector2(-100, -50), child.AnchoredPosition);
        Assert.Equal(3, child.AnchoredPosition3D.Z);
    }

    [Fact]
    public void SizeAndEdgeHelpersKeepTheAnchorRules()
    {
        Start();
        var parent = Root(new Vector2(400, 300));
        var child = new GameObject("Bar", parent, typeof(RectTransform)).Rect();
        child.AnchorMin = new Vector2(0, 0.5f);
        child.AnchorMax = new Vector2(1, 0.5f);

        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 250);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 40);
        Assert.Equal(new Vector2(250, 40), child.Rect.Size);
        // Horizontally the anchors span the parent's 400, so a width of 250 is stored as -150.
        // Vertically they coincide, so the height is stored as it is.
        Assert.Equal(new Vector2(-150, 40), child.SizeDelta);

        // The inset is measured inwards from the named edge: the left side lands at -200 + 10 =
        // -190 and the top at 150 - 5 = 145.
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 10, 100);
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 30);
        var c = Corners(child);
        AssertNear(new Vector3(-190, 115, 0), c[0]);
        AssertNear(new Vector3(-90, 145, 0), c[2]);
    }

    [Fact]
    public void WorldCornersUnderAScaledCanvasAreScreenPixels()
    {
        Start(1440, 2560);
        var canvas = Canvas();
        var scaler = canvas.GameObject.AddComponent<ScreenScaler>();
        scaler.Scaling = ScreenScaler.ScalingMode.FollowScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        var box = Node(canvas, "Box", new Vector2(10, 20), new Vector2(100, 50));

        // Width and height both give a factor of 2 (1440 / 720 and 2560 / 1280), so the choice of
        // fit does not matter here.
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(720, 1280), canvas.RectTransform.Rect.Size);
        var c = Corners(box.Rect());
        // The box centre is at (720, 1280) + 2 * (10, 20) = (740, 1320), and its scaled half size
        // is 100 by 50.
        AssertNear(new Vector3(640, 1270, 0), c[0]);
        AssertNear(new Vector3(640, 1370, 0), c[1]);
        AssertNear(new Vector3(840, 1370, 0), c[2]);
        AssertNear(new Vector3(840, 1270, 0), c[3]);

        Assert.True(RectMath.ScreenToLocal(box.Rect(), new Vector2(740, 1320), out var local));
        AssertNear(Vector2.Zero, local);
        // The left edge is at x = 640, so these two points lie five pixels inside and five
        // outside.
        Assert.True(RectMath.ContainsScreenPoint(box.Rect(), new Vector2(645, 1275)));
        Assert.False(RectMath.ContainsScreenPoint(box.Rect(), new Vector2(635, 1275)));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionWhenAsked()
    {
        Start();
        var a = Root(new Vector2(400, 300));
        var b = Root(new Vector2(200, 200));
        b.LocalPosition = new Vector3(50, 60, 0);
        var child = new GameObject("Child", a, typeof(RectTransform)).Rect();
        child.AnchoredPosition = new Vector2(10, 10);

        child.SetParent(b, worldPositionStays: true);
        AssertNear(new Vector3(10, 10, 0), child.Position);
        // To stay at (10, 10) in the world under a parent at (50, 60), the anchored position has
        // to become (-40, -50).
        AssertNear(new Vector2(-40, -50), child.AnchoredPosition);

        child.SetParent(a, worldPositionStays: false);
        // Without keeping the world position the anchored values stay, and the child moves in the
        // world instead.
        AssertNear(new Vector2(-40, -50), child.AnchoredPosition);
    }

    [Fact]
    public void ReplacingThePlainTransformKeepsEachChildOnce()
    {
        Start();
        var go = new GameObject("Panel");
        var first = new GameObject("First", go.Transform);
        var second = new GameObject("Second", go.Transform);
        go.Transform.LocalPosition = new Vector3(5, 6, 7);

        var rt = go.AddComponent<RectTransform>();

        Assert.Same(rt, go.Transform);
        // The children move over in their old order without duplicates, and their parent link has
        // to name the new transform, not the replaced one.
        Assert.Equal([first.Transform, second.Transform], rt.Children);
        Assert.Same(rt, first.Transform.Parent);
        AssertNear(new Vector3(5, 6, 7), rt.LocalPosition);
    }

    [Fact]
    public void ComponentsOfTheObjectReachTheTransformThatReplacedThePlainOne()
    {
        Start();
        var go = new GameObject("Panel");
        var sprite = go.AddComponent<WorldSprite>();
        Assert.Same(go.Transform, sprite.Transform);

        var rt = go.AddComponent<RectTransform>();

        // A component added before the replacement must not go on returning the old transform.
        Assert.Same(rt, sprite.Transform);
        Assert.Same(rt, rt.Transform);
    }
}
