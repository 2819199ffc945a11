/*
 * Checks the tree of game objects: finding objects and components, sibling order, poses through
 * parents, and which objects outlive a scene load. Most tests build a small tree and read it back
 * at once, since these operations need no frame to take effect. Poses are worked out from simple
 * values, such as a quarter turn and a whole-number scale, and compared through AssertClose. The
 * load tests set a Builder on the runner's scenes first, which supplies the content of the loaded
 * scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;

namespace Engine.Tests.Core;

public class SceneObjectTests
{
    private readonly HeadlessRunner _runner = new();

    /// <summary>
    /// Has no code of its own; it gives the component searches a type that no other object here
    /// carries.
    /// </summary>
    private sealed class Marker : Behaviour { }

    [Fact]
    public void Find_by_name_and_by_path_includes_inactive_only_when_asked()
    {
        var root = new GameObject("UIRoot");
        var canvas = new GameObject("UICanvas", root.Transform);
        var mask = new GameObject("LeftMask", canvas.Transform);
        mask.SetActive(false);

        Assert.Same(canvas, GameObject.Find("UIRoot/UICanvas"));
        Assert.Null(GameObject.Find("UIRoot/UICanvas/LeftMask"));
        Assert.Same(mask, GameObject.Find("UIRoot/UICanvas/LeftMask", includeInactive: true));
        // A bare name is looked up at any depth, but the mask is inactive and is passed over
        // unless asked for.
        Assert.Null(GameObject.Find("LeftMask"));
        Assert.Same(mask, GameObject.Find("LeftMask", includeInactive: true));
        // This path starts below the transform it is called on, and it reaches the inactive mask
        // without any flag.
        Assert.Same(mask.Transform, root.Transform.Find("UICanvas/LeftMask"));
        Assert.Null(root.Transform.Find("UICanvas/Missing"));
    }

    [Fact]
    public void Components_are_found_by_type_in_children_and_parents()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        var hidden = new GameObject("h", child.Transform);
        var marker = hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        Assert.Null(parent.GetComponentInChildren<Marker>());
        Assert.Same(marker, parent.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(marker, parent.GetComponentInChildren(typeof(Marker), includeInactive: true));
        Assert.Same(marker, hidden.GetComponentInParent<Marker>(includeInactive: true));
        // A search by a base type finds a component of a derived one.
        Assert.Same(marker, hidden.GetComponent(typeof(Behaviour)));
        Assert.Same(marker, hidden.GetOrAddComponent<Marker>());
        // The search upwards begins at the object itself, so the child's own Transform is returned
        // and not the parent's.
        Assert.Same(child.Transform, child.GetComponentInParent<Transform>());
    }

    [Fact]
    public void Sibling_order_is_kept_and_changeable()
    {
        var p = new GameObject("p");
        var a = new GameObject("a", p.Transform);
        var b = new GameObject("b", p.Transform);
        var c = new GameObject("c", p.Transform);
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], p.Transform.Children.Select(t => t.GameObject.Name));
        // An index past the end puts the child last: 5 among three children acts as 2.
        a.Transform.SetSiblingIndex(5);
        Assert.Equal(["c", "b", "a"], p.Transform.Children.Select(t => t.GameObject.Name));
        Assert.Equal(1, b.Transform.GetSiblingIndex());
    }

    [Fact]
    public void World_pose_composes_parents_and_is_kept_on_reparent()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about z to (0, 2, 0) and
        // moved by 10 to (10, 2, 0).
        AssertClose(new Vector3(10, 2, 0), child.Transform.Position);
        AssertClose(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.SetParent(null);
        AssertClose(new Vector3(10, 2, 0), child.Transform.Position);
        // Without a parent the local position and the world position are the same, so the local
        // one had to be rewritten to hold the object in place.
        AssertClose(new Vector3(10, 2, 0), child.Transform.LocalPosition);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The old world position (10, 2, 0) is now a local one: scaled by 2, turned 90 degrees, moved by 10.
        AssertClose(new Vector3(6, 20, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Rotations are compared and not angles, because different angles can describe one turn.
        // The absolute value is needed since q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Rotation_about_z_turns_x_into_y()
    {
        var go = new GameObject("r");
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertClose(Vector3.UnitY, go.Transform.Right);
    }

    [Fact]
    public void A_move_along_the_own_axes_follows_the_world_rotation_and_not_the_scale()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var go = new GameObject("c");
        // The local pose is kept, so the child takes on the parent's quarter turn and scale of 3.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = new Vector3(1, 1, 0);

        go.Transform.TranslateOnOwnAxes(new Vector3(2, 0, 0));
        // The child's own x axis points along world y, so the move of 2 takes (1, 1, 0) to (1, 3,
        // 0). With the parent's scale it would have been 6.
        AssertClose(new Vector3(1, 3, 0), go.Transform.Position);

        // This move follows the world axes, so x goes from 1 to 3 whatever the rotation.
        go.Transform.Translate(new Vector3(2, 0, 0));
        AssertClose(new Vector3(3, 3, 0), go.Transform.Position);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_scene_load()
    {
        // The object made here shows up in the search below only if the load really ran the
        // builder.
        _runner.Loop.Scenes.Builder = (name, scene) => { new GameObject($"{name}-root"); return true; };
        var kept = new GameObject("kept");
        GameObject.KeepAcrossSceneLoads(kept);
        var dropped = new GameObject("dropped");
        string? loaded = null;
        _runner.Loop.Scenes.SceneLoaded += s => loaded = s.Name;

        _runner.Loop.Scenes.LoadScene("Next");

        // No frame is run after LoadScene, so the old scene's objects must be gone when the call
        // returns.
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("Next", loaded);
        Assert.NotNull(GameObject.Find("Next-root"));
        Assert.Same(kept, GameObject.Find("kept"));
    }

    [Fact]
    public void A_child_taken_off_a_kept_object_stays_kept_across_loads()
    {
        _runner.Loop.Scenes.Builder = (_, _) => true;
        var kept = new GameObject("kept");
        GameObject.KeepAcrossSceneLoads(kept);
        var child = new GameObject("child", kept.Transform);

        // The child was never marked itself. It belongs to the persistent scene through its parent
        // and has to stay there as a root of its own.
        child.Transform.SetParent(null);
        _runner.Loop.Scenes.LoadScene("Next");

        Assert.False(child.IsDestroyed);
        Assert.Same(_runner.Loop.Scenes.Persistent, child.Scene);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        // b already hangs below a, so the move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Allows a distance of 0.0001, since turns computed in floats seldom give whole numbers
    /// exactly.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
