/*
 * Checks the helpers that scene objects offer for finding children, adding components, setting
 * layers, moving and turning, parenting and cloning. Every test builds its own small hierarchy,
 * calls the helpers on it and compares the result with the engine's own Transform values.
 * Positions, directions and angles that pass through float arithmetic go through AssertNear, while
 * values that must come back untouched are compared exactly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class GameObjectExtendTests
{
    /// <summary>
    /// The test framework makes a new instance of the class per test, so a new runner exists before
    /// each test creates its first object.
    /// </summary>
    private readonly HeadlessRunner _runner = new();

    /// <summary>
    /// An empty component type, so that finding or counting it depends only on what the test itself
    /// attached.
    /// </summary>
    private sealed class Marker : Behaviour { }

    /// <summary>
    /// Rotations and scaled positions pick up rounding errors, so two vectors count as equal when
    /// they lie less than 0.0001 apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Children_are_found_by_path_and_an_empty_path_is_the_object_itself()
    {
        var root = new GameObject("root");
        var panel = new GameObject("panel", root.Transform);
        var button = new GameObject("button", panel.Transform);
        var marker = button.AddComponent<Marker>();

        // An empty path and a null path both mean the object itself, so callers can pass an
        // optional path without a check.
        Assert.Same(root, root.GetChild(""));
        Assert.Same(root, root.GetChild(null));
        Assert.Same(button, root.GetChild("panel/button"));
        Assert.Null(root.GetChild("panel/missing"));
        Assert.Same(marker, root.GetChildComponent("panel/button", typeof(Marker)));
        Assert.Same(marker, root.GetChildComponent<Marker>("panel/button"));
        // Both ways to get nothing are covered: here no object lies on the path, and in the next
        // line the panel exists but carries no Marker.
        Assert.Null(root.GetChildComponent("nowhere/at/all", typeof(Marker)));
        Assert.Null(root.GetChildComponent<Marker>("panel"));
    }

    [Fact]
    public void Get_or_add_adds_once_and_gives_none_for_a_missing_child()
    {
        var root = new GameObject("root");
        var panel = new GameObject("panel", root.Transform);

        // The first call adds the component. The three other forms, by path or directly and by
        // type argument or Type, must then return that same instance, which the count of one
        // confirms.
        var added = root.GetOrAddChildComponent<Marker>("panel");
        Assert.NotNull(added);
        Assert.Same(added, root.GetOrAddChildComponent("panel", typeof(Marker)));
        Assert.Same(added, panel.GetOrAddComponent(typeof(Marker)));
        Assert.Same(added, panel.GetOrAddComponent<Marker>());
        Assert.Single(panel.GetComponents<Marker>());
        // A missing child gives null; neither the child nor a component is made for it.
        Assert.Null(root.GetOrAddChildComponent<Marker>("missing"));
        Assert.Null(root.GetOrAddChildComponent("missing", typeof(Marker)));
        // The empty path resolves to the root, which has no Marker yet, so this call adds one
        // there.
        Assert.IsType<Marker>(root.GetOrAddChildComponent("", typeof(Marker)));
    }

    [Fact]
    public void FindInChildByName_searches_depth_first_in_child_order_and_skips_the_object_itself()
    {
        // The root carries the searched name itself, so a search that included its starting object
        // would return the root and fail the test.
        var root = new GameObject("target");
        var first = new GameObject("first", root.Transform);
        var middle = new GameObject("middle", first.Transform);
        var deep = new GameObject("target", middle.Transform);
        var second = new GameObject("target", root.Transform);

        // The match two levels below the first child wins over the direct child of the same name,
        // because the first branch is searched to its end before the next sibling is looked at.
        Assert.Same(deep, root.FindInChildByName("target"));
        // With the first branch moved to the end, the direct child is reached before the deep one,
        // which shows that sibling order decides and not creation order.
        first.SetAsLastSibling();
        Assert.Same(second, root.FindInChildByName("target"));
        // This object bears the name but has no children, so the result is null.
        Assert.Null(deep.FindInChildByName("target"));
        // The comparison is case sensitive.
        Assert.Null(root.FindInChildByName("Target"));
    }

    [Fact]
    public void SetLayer_covers_the_subtree_and_SetChildLayer_spares_the_object()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var grandchild = new GameObject("grandchild", child.Transform);

        // The root stays on layer 0 while both levels below change; the second call then includes
        // the root.
        root.SetChildLayer(5);
        Assert.Equal((0, 5, 5), (root.Layer, child.Layer, grandchild.Layer));
        root.SetLayer(8);
        Assert.Equal((8, 8, 8), (root.Layer, child.Layer, grandchild.Layer));
    }

    [Fact]
    public void Transform_values_are_read_and_written_as_plain_numbers()
    {
        var parent = new GameObject("parent");
        // The parent's offset of 10 and scale of 2 make world and local values differ, so a helper
        // that mixed up the two spaces would give wrong numbers.
        parent.SetPosition(10, 0, 0);
        parent.SetScale(2, 2, 2);
        var go = new GameObject("go", parent.Transform);

        go.SetPosition(12, 4, 0);
        go.GetPosition(out var x, out var y, out var z);
        AssertNear(new Vector3(12, 4, 0), new Vector3(x, y, z));
        // World (12, 4, 0) less the parent's (10, 0, 0) is (2, 4, 0), and divided by the scale of
        // 2 it is local (1, 2, 0).
        go.GetLocalPosition(out x, out y, out z);
        AssertNear(new Vector3(1, 2, 0), new Vector3(x, y, z));
        // Back the other way: local (0, 1, 0) doubles to (0, 2, 0) and moves by 10 to world (10,
        // 2, 0).
        go.SetLocalPosition(new Vector3(0, 1, 0));
        AssertNear(new Vector3(10, 2, 0), go.Transform.Position);

        go.SetLocalEulerAngles(0, 90, 0);
        go.GetLocalEulerAngles(out x, out y, out z);
        AssertNear(new Vector3(0, 90, 0), new Vector3(x, y, z));
        // Turning the parent makes the world angles differ from the local ones set above. The
        // expected angles are derived from the engine's world rotation, since several angle
        // triples can describe one rotation.
        parent.SetEulerAngles(0, 0, 90);
        go.GetEulerAngles(out x, out y, out z);
        AssertNear(MathUtil.ToEuler(go.Transform.Rotation), new Vector3(x, y, z));

        // A quarter turn about X as a quaternion must read back as 90 degrees, which checks the
        // order of the four numbers as well.
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        go.SetLocalRotation(quarter.X, quarter.Y, quarter.Z, quarter.W);
        AssertNear(new Vector3(90, 0, 0), go.Transform.LocalEulerAngles);
        // The parent is still turned by 90 degrees about Z, so world angles of zero are only
        // reached if the local rotation makes up for it.
        go.SetRotation(Quaternion.Identity);
        AssertNear(Vector3.Zero, go.Transform.EulerAngles);

        go.SetScale(3, 4, 5);
        go.GetScale(out x, out y, out z);
        Assert.Equal(new Vector3(3, 4, 5), new Vector3(x, y, z));

        // The reset works on the local values, so the object ends at its parent's origin and not
        // at the world origin.
        go.ResetTransform();
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (go.Transform.LocalPosition, go.Transform.LocalRotation, go.Transform.LocalScale));
    }

    /// <summary>
    /// The directions need not have length 1. The last two are vertical, where forward is parallel
    /// to the up axis and an up direction cannot be derived from it in the usual way.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -3)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -2, 0)]
    public void SetForward_points_the_forward_axis_along_the_direction(float x, float y, float z)
    {
        var go = new GameObject("go");
        go.SetForward(x, y, z);
        AssertNear(Vector3.Normalize(new Vector3(x, y, z)), go.Transform.Forward);
        // Only a horizontal direction leaves the up axis exactly upright: (1, 1, 1) tilts it, and
        // a vertical direction turns it into the horizontal plane.
        if (MathF.Abs(y) < 1e-6f) AssertNear(Vector3.UnitY, go.Transform.Up);
    }

    [Fact]
    public void SetForward_with_no_direction_leaves_the_rotation()
    {
        var go = new GameObject("go");
        // A start away from identity makes a reset visible, as a zero vector must leave the
        // rotation exactly as it was.
        go.SetEulerAngles(10, 20, 30);
        var before = go.Transform.Rotation;
        go.SetForward(0, 0, 0);
        Assert.Equal(before, go.Transform.Rotation);
    }

    [Fact]
    public void Points_convert_with_translation_and_vectors_without()
    {
        var go = new GameObject("go");
        go.SetPosition(10, 0, 0);
        go.SetScale(2, 2, 2);
        go.SetEulerAngles(0, 0, 90);

        // Scale, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0), turns 90 degrees
        // about Z to (0, 2, 0) and moves to (10, 2, 0). The vector form stops before the move, and
        // the world-to-local calls undo the same steps.
        AssertNear(new Vector3(10, 2, 0), go.TransformLocalToWorldPoint(new Vector3(1, 0, 0)));
        AssertNear(new Vector3(0, 2, 0), go.TransformLocalToWorldVector(new Vector3(1, 0, 0)));
        AssertNear(new Vector3(1, 0, 0), go.TransformWorldToLocalPoint(new Vector3(10, 2, 0)));
        AssertNear(new Vector3(1, 0, 0), go.TransformWorldToLocalVector(new Vector3(0, 2, 0)));
    }

    [Fact]
    public void Parenting_and_sibling_order()
    {
        var parent = new GameObject("parent");
        parent.SetPosition(5, 0, 0);
        var a = new GameObject("a", parent.Transform);
        var b = new GameObject("b");
        b.SetPosition(1, 0, 0);

        // Keeping the world position under a parent at x = 5 means a local x of -4. The new child
        // goes behind the existing one, hence index 1.
        b.SetParent(parent, keepWorldPosition: true);
        AssertNear(new Vector3(1, 0, 0), b.Transform.Position);
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Equal((0, 1), (b.GetSiblingIndex(), a.GetSiblingIndex()));
        // Moving b to index 1 shifts a down to 0.
        b.SetSiblingIndex(1);
        Assert.Equal(0, a.GetSiblingIndex());

        // The cast picks the overload that takes a GameObject, as a bare null would fit the
        // Transform overload too. A null parent detaches the object.
        a.SetParent((GameObject?)null, keepWorldPosition: false);
        Assert.Null(a.Transform.Parent);
        // Without keeping the world position the local one stays, here zero, so a lands exactly on
        // b.
        a.SetParent(b.Transform, keepWorldPosition: false);
        Assert.Same(b.Transform, a.Transform.Parent);
        AssertNear(b.Transform.Position, a.Transform.Position);
    }

    [Fact]
    public void AddChild_without_a_template_gives_an_empty_object_at_the_parent_origin_with_its_layer()
    {
        // A layer, position and rotation other than the defaults show which of them the child
        // takes over: the layer is copied, while the local transform stays neutral.
        var parent = new GameObject("parent") { Layer = 5 };
        parent.SetPosition(3, 4, 5);
        parent.SetEulerAngles(0, 45, 0);

        var child = parent.AddChild(null);

        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(5, child.Layer);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        AssertNear(new Vector3(3, 4, 5), child.Transform.Position);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        // An empty object has a single component, so nothing extra was attached.
        Assert.Single(child.GetComponents<Component>());
    }

    [Fact]
    public void AddChild_with_a_template_copies_it_under_its_own_name_at_the_parent_origin_with_the_parent_layer()
    {
        var template = new GameObject("Item");
        // The template's own offset and scale must not reach the copy, whose local position and
        // scale are checked below to be zero and one.
        template.SetLocalPosition(3, 3, 3);
        template.SetScale(2, 2, 2);
        template.AddComponent<Marker>();
        // The nested object starts on layer 2, unlike both its template root and the new parent,
        // so the check below shows that the parent's layer reaches the whole copied subtree.
        new GameObject("Icon", template.Transform).Layer = 2;
        var parent = new GameObject("parent") { Layer = 7 };

        var copy = parent.AddChild(template);

        Assert.NotSame(template, copy);
        // The copy keeps the plain name, with no suffix to mark it as a clone.
        Assert.Equal("Item", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (copy.Transform.LocalPosition, copy.Transform.LocalScale));
        Assert.NotNull(copy.GetComponent<Marker>());
        var icon = copy.GetChild("Icon")!;
        Assert.Equal((7, 7), (copy.Layer, icon.Layer));
        // The layers were set on the copy alone; the template keeps 0 and 2.
        Assert.Equal((0, 2), (template.Layer, template.GetChild("Icon")!.Layer));
    }
}
