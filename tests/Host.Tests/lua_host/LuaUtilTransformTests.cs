/*
 * Checks the LuaUtil helpers that read and set an object's place, turn, size, tags, layers and
 * activity, mostly with plain numbers in place of vector objects. The usual pattern is to build
 * objects in C#, hand them to Lua with Set, call a helper in a chunk and look at the transform
 * afterwards. Values that come back as several Lua results are either asserted inside the chunk or
 * packed into a table by Results and read by index from 1. Later steps in a test often build on
 * the state left by earlier ones.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class LuaUtilTransformTests : LuaTestBase
{
    /// <summary>
    /// Compares by distance, since turns and parent transforms leave small rounding errors that an
    /// exact comparison would trip over.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The argument number counts what the script writes between the brackets, so a method called
    /// with a colon starts at 1 after the object itself. A nil that is passed reads 'got nil',
    /// while an argument left out, as in GetChildComponent(''), reads 'got no value'.
    /// </summary>
    [Theory]
    [InlineData("LuaUtil.GetObjPos3(nil)", "bad argument #1 to 'GetObjPos3' (GameObject expected, got nil)")]
    [InlineData("LuaUtil.SetObjLocalScale(nil, 2)", "bad argument #1 to 'SetObjLocalScale' (GameObject expected, got nil)")]
    [InlineData("LuaUtil.md5(nil)", "bad argument #1 to 'md5' (string expected, got nil)")]
    [InlineData("GameObject.New('x'):GetComponent(nil)", "bad argument #1 to 'GetComponent' (exported type expected, got nil)")]
    [InlineData("GameObject.New('x').Transform:GetComponent(nil)", "bad argument #1 to 'GetComponent' (exported type expected, got nil)")]
    [InlineData("GameObject.New('x'):AddComponent(nil)", "bad argument #1 to 'AddComponent' (exported type expected, got nil)")]
    [InlineData("GameObject.New('x'):GetComponents(nil)", "bad argument #1 to 'GetComponents' (exported type expected, got nil)")]
    [InlineData("GameObject.New('x'):GetComponentInChildren(nil)", "bad argument #1 to 'GetComponentInChildren' (exported type expected, got nil)")]
    [InlineData("GameObject.New('x'):GetComponentInParent(nil)", "bad argument #1 to 'GetComponentInParent' (exported type expected, got nil)")]
    [InlineData("GameObject.New('x'):GetChildComponent('')", "bad argument #2 to 'GetChildComponent' (exported type expected, got no value)")]
    [InlineData("GameObject.New('x'):GetOrAddComponent(nil)", "bad argument #1 to 'GetOrAddComponent' (exported type expected, got nil)")]
    [InlineData("GameObject.New('abc', nil)", "bad argument #2 to 'New' (exported type expected, got nil)")]
    [InlineData("LuaUtil.GetOrAddComponent(GameObject.New('x'), nil)", "bad argument #2 to 'GetOrAddComponent' (exported type expected, got nil)")]
    public void Nil_for_an_object_is_a_bad_argument_like_any_wrong_type(string call, string message) =>
        Assert.Equal(message, Fails(call));

    [Fact]
    public void Positions_come_back_as_three_results_and_set_through_plain_numbers()
    {
        var parent = new GameObject("parent");
        // The parent's offset separates world from local values: a local x of 1 reads as 11 in the
        // world.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var go = new GameObject("go", parent.Transform);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        Set("go", go);

        var world = Results("LuaUtil.GetObjPos3(go)");
        Assert.Equal([11.0, 2.0, 3.0], [world.Get<double>(1), world.Get<double>(2), world.Get<double>(3)]);
        Run("local x, y, z = LuaUtil.GetObjLocalPos3(go); assert(x == 1 and y == 2 and z == 3)");

        // World x 0 under a parent at 10 is local x -10, so the setter must convert and not just
        // store the numbers.
        Run("LuaUtil.SetObjPos3(go, 0, 5, 0)");
        AssertNear(new Vector3(-10, 5, 0), go.Transform.LocalPosition);
        // A single number is used for all three axes.
        Run("LuaUtil.SetObjLocalPos(go, 2)");
        AssertNear(new Vector3(2, 2, 2), go.Transform.LocalPosition);
        Run("LuaUtil.SetObjLocalScale3(go, 3, 4, 5)");
        // The scale is 3, 4, 5 and the getter returns one number, the x part.
        Assert.Equal(3.0, Eval<double>("LuaUtil.GetObjLocalScale(go)"));
        Assert.Equal(5.0, Eval<double>("LuaUtil.GetDistance(0, 0, 0, 3, 4, 0)"));
        Set("parent", parent);
        // The object now stands at local (2, 2, 2) from its parent, so the distance is the root of
        // 4 + 4 + 4, about 3.464.
        Assert.Equal(Math.Sqrt(12), Eval<double>("LuaUtil.GetDistance(go, parent)"), 3);
    }

    [Fact]
    public void Rotations_are_euler_degrees_and_look_at_turns_the_forward_axis()
    {
        var go = new GameObject("go");
        Set("go", go);
        // A yaw of 90 degrees turns the forward axis from +Z to +X.
        Run("LuaUtil.SetObjRot3(go, 0, 90, 0)");
        Run("local x, y, z = LuaUtil.GetObjRot3(go); assert(math.abs(y - 90) < 1e-3, y)");
        AssertNear(Vector3.UnitX, go.Transform.Forward);

        // The target lies straight behind the world's forward axis, so the object must end up
        // facing -Z, whatever the turn set before.
        Run("LuaUtil.LookAtTarget3(go, 0, 0, -5)");
        AssertNear(-Vector3.UnitZ, go.Transform.Forward);
    }

    [Fact]
    public void Tags_and_layers_reach_the_children_only_when_asked()
    {
        // Three levels, so that a helper which reached only the direct children would be caught by
        // the grandchild.
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var grandchild = new GameObject("grandchild", child.Transform);
        Set("root", root);

        Run("LuaUtil.SetObjTag(root, 'Player', false)");
        Assert.Equal(["Player", "Untagged", "Untagged"], new[] { root.Tag, child.Tag, grandchild.Tag });
        Run("LuaUtil.SetObjLayer(root, 5, true)");
        Assert.Equal([5, 5, 5], new[] { root.Layer, child.Layer, grandchild.Layer });
    }

    [Fact]
    public void Activity_is_read_as_a_number_of_the_object_itself()
    {
        var parent = new GameObject("parent");
        var go = new GameObject("go", parent.Transform);
        // The object is hidden through its parent, yet still reads as 1, because the number
        // reflects its own switch and not whether it is visible in the scene.
        parent.SetActive(false);
        Set("go", go);
        Assert.Equal(1.0, Eval<double>("LuaUtil.GetObjActive(go)"));
        Run("LuaUtil.SetObjActiveFalse(go)");
        Assert.Equal(0.0, Eval<double>("LuaUtil.GetObjActive(go)"));
        Run("LuaUtil.ShowObject(go, true)");
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Value_kinds_are_checked_exactly()
    {
        var go = new GameObject("go");
        Set("go", go);
        Set("t", go.Transform);
        Assert.True(Eval<bool>("LuaUtil.CheckGameObject(go)"));
        Assert.False(Eval<bool>("LuaUtil.CheckGameObject(t)"));
        // Here nil is a plain false, not the bad argument error that helpers expecting an object
        // raise.
        Assert.False(Eval<bool>("LuaUtil.CheckGameObject(nil)"));
    }

    [Fact]
    public void A_plain_object_reads_as_zeros_with_an_error_and_ignores_rectangle_setters()
    {
        var go = new GameObject("plain");
        Set("go", go);
        // Each of the three rectangle calls in this chunk and the next logs one error and goes on,
        // which makes the count of 3 below. The getter falls back to zeros, and the setters leave
        // the object as it was.
        Run("local x, y = LuaUtil.GetObjAnchoredPos(go); assert(x == 0 and y == 0)");
        Run("LuaUtil.SetObjAnchoredSizeDelta(go, 5, 5); LuaUtil.UIRotate(go, 30)");
        Assert.Equal(3, Logged.Count(l => l.Type == LogType.Error && l.Message == "plain不含RectTransform组件"));
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        // The corners are read after the errors have been counted, so whatever this call logs does
        // not affect that check.
        Assert.All(LuaUtil.GetUICorners(go, true), c => Assert.Equal(Vector3.Zero, c));
    }

    [Fact]
    public void Rectangle_values_round_trip_and_corners_follow_the_rectangle()
    {
        var parent = new GameObject("parent", typeof(RectTransform));
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(200, 100);
        var go = new GameObject("panel", parent.Transform, typeof(RectTransform));
        Set("go", go);

        // The six numbers are the lower anchor, the upper anchor and the pivot. The panel thus
        // stretches over the whole parent, with its pivot at the top left.
        Run("LuaUtil.SetObjAnchoredPivot(go, 0, 0, 1, 1, 0, 1)");
        // With stretched anchors the size is a difference from the parent's: 200 - 20 by 100 - 10
        // gives 180 by 90. The position is counted from the parent's top left corner (-100, 50),
        // which puts the pivot at (-90, 45).
        Run("LuaUtil.SetObjAnchoredSizeDelta(go, -20, -10); LuaUtil.SetObjAnchoredPos(go, 10, -5)");
        var pivot = Results("LuaUtil.GetObjAnchoredPivot(go)");
        Assert.Equal([0.0, 0.0, 1.0, 1.0, 0.0, 1.0], Enumerable.Range(1, 6).Select(i => pivot.Get<double>(i)));
        Run("local w, h = LuaUtil.GetObjAnchoredSizeDelta(go); assert(w == -20 and h == -10)");

        var corners = LuaUtil.GetUICorners(go, local: false);
        // Corner 0 is the bottom left and corner 2 the top right: from the pivot at (-90, 45), the
        // panel runs 180 to the right and 90 down.
        AssertNear(new Vector3(-90, -45, 0), corners[0]);
        AssertNear(new Vector3(90, 45, 0), corners[2]);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void The_screen_point_comes_through_the_camera_of_the_camera_object()
    {
        var cameraObject = new GameObject("camera", typeof(Camera));
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.Orthographic = true;
        // The orthographic size is half the height of the view, so a target at y 10 lies on the
        // upper edge, which is 1280 in screen pixels. Its x of 0 is the middle, 360, and z is the
        // depth in front of the camera.
        camera.OrthographicSize = 10;
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(0, 10, 4);
        Set("cam", cameraObject);
        Set("target", target);

        Run("local x, y, z = LuaUtil.WorldToScreenPoint(cam, target); assert(x == 360 and y == 1280 and z == 4, x .. ',' .. y .. ',' .. z)");
        camera.Orthographic = false;
        // With a view of 90 degrees, half the height at depth 4 is 4 * tan(45°) = 4, so y 4 is
        // again the upper edge. The tangent brings rounding, hence the tolerance.
        camera.FieldOfView = 90;
        target.Transform.Position = new Vector3(0, 4, 4);
        Run("local x, y, z = LuaUtil.WorldToScreenPoint(cam, target); assert(math.abs(y - 1280) < 1e-3 and z == 4, y)");
        // The first argument is the object that carries the camera; one without a Camera component
        // raises a Lua error.
        Assert.Contains("has no camera", Fails("LuaUtil.WorldToScreenPoint(target, target)"));
    }

    [Fact]
    public void A_horizontal_turn_ignores_height_and_gives_the_model_the_same_yaw()
    {
        var source = new GameObject("unit");
        var model = new GameObject("model", source.Transform);
        var target = new GameObject("target");
        // The target is far above the source; without flattening, the forward axis would tilt
        // upwards instead of being exactly +X.
        target.Transform.Position = new Vector3(5, 30, 0);
        Set("src", source.Transform);
        Set("model", model.Transform);
        Set("target", target.Transform);

        Run("LuaUtil.SrcLookAtTarget(src, model, target)");
        AssertNear(Vector3.UnitX, source.Transform.Forward);
        // The yaw is written to the model's local angles, with no pitch or roll.
        AssertNear(new Vector3(0, 90, 0), model.Transform.LocalEulerAngles);

        // The target is straight overhead, so nothing is left of the direction once height is
        // ignored, and the source keeps the turn it had.
        Run("LuaUtil.SrcLookAtTarget3(src, model, 0, 100, 0)");
        AssertNear(Vector3.UnitX, source.Transform.Forward);
    }
}
