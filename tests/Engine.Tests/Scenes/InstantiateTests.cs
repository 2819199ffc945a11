/*
 * Checks what GameObject.Instantiate copies and how the copy's references are set. Build makes a
 * small tree whose two probes refer to each other, to an object outside the tree and to a texture;
 * most tests copy it or a part of it. Probe.Journal is a static log of probes waking and being
 * enabled, so a test that reads it clears it just before the copy is made.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;

namespace Engine.Tests.Scenes;

public class InstantiateTests
{
    /// <summary>
    /// Holds the built objects directly, so that tests can compare them by identity with what the
    /// copy refers to.
    /// </summary>
    private sealed record Original(GameObject Root, Probe RootProbe, Probe ChildProbe, GameObject Stranger, Texture Icon);

    // Root (probe -> child's probe, outside -> Stranger, icon) / Child (probe -> root's probe)
    private static Original Build()
    {
        // Stranger has no parent, so it is outside the subtree that gets copied.
        var stranger = new GameObject("Stranger");
        var icon = new Texture(2, 2, "icon");
        var root = new GameObject("Root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("Child", root.Transform);
        var rp = root.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        (rp.Value, rp.Other, rp.Outside, rp.Icon) = (10, cp, stranger, icon);
        (cp.Value, cp.Other) = (20, rp);
        return new Original(root, rp, cp, stranger, icon);
    }

    [Fact]
    public void A_copy_points_into_itself_for_references_inside_and_keeps_references_outside()
    {
        new HeadlessRunner();
        var o = Build();
        // Drops whatever the originals logged while they were built; the list compared below must
        // hold the copy's entries only.
        Probe.Journal.Clear();

        var copy = GameObject.Instantiate(o.Root);

        Assert.Equal("Root(Clone)", copy.Name);
        var rp = copy.GetComponent<Probe>()!;
        var cp = copy.Transform.GetChild(0).GetComponent<Probe>()!;
        Assert.Equal("Child", cp.GameObject.Name);
        Assert.Same(cp, rp.Other);
        Assert.Same(rp, cp.Other);
        Assert.Same(o.Stranger, rp.Outside);
        Assert.Same(o.Icon, rp.Icon);
        Assert.Equal((10, 20), (rp.Value, cp.Value));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The original is untouched, and the copy woke with its fields already in place.
        Assert.Same(o.ChildProbe, o.RootProbe.Other);
        // The root wakes and is enabled before its child wakes. Its line already reads the child's
        // 20, so the child's fields were filled before the first probe woke.
        Assert.Equal(["awake Root(Clone) value=10 other=Child:20", "enable Root(Clone)", "awake Child value=20 other=Root(Clone):10", "enable Child"],
            Probe.Journal);
    }

    [Fact]
    public void Copying_a_component_copies_its_object_and_returns_the_matching_component()
    {
        new HeadlessRunner();
        var o = Build();

        var copy = GameObject.Instantiate(o.ChildProbe);

        Assert.NotSame(o.ChildProbe, copy);
        Assert.Equal("Child(Clone)", copy.GameObject.Name);
        Assert.Null(copy.Transform.Parent);
        // Its reference to the root's probe leads outside the copied subtree, so it stays.
        Assert.Same(o.RootProbe, copy.Other);
        // A Transform can be passed as well: its whole object is copied, and the copy's own
        // Transform comes back.
        var transform = GameObject.Instantiate(o.Root.Transform);
        Assert.Equal("Root(Clone)", transform.GameObject.Name);
        Assert.Same(transform.GameObject.Transform, transform);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_a_parent_the_copy_keeps_the_local_pose_or_with_world_position_stays_the_world_pose(bool worldPositionStays)
    {
        new HeadlessRunner();
        var o = Build();
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The child stands under Root at (1, 2, 3), so with the local position (0, 1, 0) set next
        // its world position is (1, 3, 3).
        var original = o.Root.Transform.GetChild(0);
        original.LocalPosition = new Vector3(0, 1, 0);

        var copy = GameObject.Instantiate(original.GameObject, parent.Transform, worldPositionStays).Transform;

        Assert.Same(parent.Transform, copy.Parent);
        // Keeping the world pose under a parent at (10, 0, 0) with scale 2 needs the local
        // position (-4.5, 1.5, 1.5) and scale 0.5. Otherwise the local (0, 1, 0) is kept, which
        // puts the copy at (10, 2, 0) in the world.
        if (worldPositionStays)
        {
            // The world pose is worked out through the parent's scale and offset, so a small
            // rounding difference is allowed.
            Assert.True(Vector3.Distance(original.Position, copy.Position) < 1e-5f, $"{original.Position} vs {copy.Position}");
            Assert.True(Vector3.Distance(original.LossyScale, copy.LossyScale) < 1e-5f);
        }
        else Assert.Equal((new Vector3(0, 1, 0), Vector3.One), (copy.LocalPosition, copy.LocalScale));
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_that_has_not_woken()
    {
        new HeadlessRunner();
        var o = Build();
        o.Root.SetActive(false);
        // Cleared after SetActive, so that nothing logged while the original was built or switched
        // off is counted against the copy.
        Probe.Journal.Clear();

        var copy = GameObject.Instantiate(o.Root);

        Assert.False(copy.ActiveSelf);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void A_destroyed_original_is_refused()
    {
        new HeadlessRunner();
        var o = Build();
        EngineObject.DestroyImmediate(o.Root);

        Assert.Throws<ArgumentException>(() => GameObject.Instantiate(o.Root));
        // Only the root was destroyed by name; the child's probe must be refused too, because it
        // went with its parent.
        Assert.Throws<ArgumentException>(() => GameObject.Instantiate(o.ChildProbe));
    }
}
