/*
 * Puts a small collider at or near the origin and checks whether box and sphere queries there find
 * it, first with the query box turned about y, then with layer masks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BoxOverlapTests
{
    /// <summary>
    /// Unturned, the box ends at x = 1: a shape at 1.05 starts at 0.95 and touches, one at 1.45
    /// starts at 1.35 and does not. Turned, the corner at 1.41 meets the latter, but not a shape at
    /// 1.6, which starts at 1.5.
    /// </summary>
    [Theory]
    // A small shape (reach 0.1) at (x, 0, 0) against a box of half size (1, 1, 1); turned 45° about y, its corner reaches 1.41.
    [InlineData(1.05f, 0f, true)]
    [InlineData(1.45f, 0f, false)]
    [InlineData(1.45f, 45f, true)]
    [InlineData(1.6f, 45f, false)]
    public void A_turned_box_finds_spheres_and_boxes_it_touches(float x, float degrees, bool touches)
    {
        _ = new HeadlessRunner();
        var sphere = new GameObject("sphere").AddComponent<SphereCollider>();
        sphere.Radius = 0.1f;
        sphere.Transform.Position = new Vector3(x, 0, 0);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
        Assert.Equal(touches, PhysicsQueries.AnyInBox(Vector3.Zero, Vector3.One, rotation));
        Assert.Equal(touches ? 1 : 0, PhysicsQueries.OverlapBox(Vector3.Zero, Vector3.One, rotation).Length);

        // The sphere is switched off first, or it would answer for the box. Size is the full edge,
        // so 0.2 gives the same reach of 0.1.
        sphere.Enabled = false;
        var box = new GameObject("box").AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        box.Transform.Position = new Vector3(x, 0, 0);
        Assert.Equal(touches, PhysicsQueries.AnyInBox(Vector3.Zero, Vector3.One, rotation));
    }

    [Fact]
    public void Only_colliders_on_the_mask_s_layers_count()
    {
        _ = new HeadlessRunner();
        var sphere = new GameObject("sphere").AddComponent<SphereCollider>();
        sphere.GameObject.Layer = 9;
        // A mask has one bit for each layer, so 1 << 9 selects layer 9 alone. The sphere stays
        // where it is throughout, so only the mask decides the result.
        Assert.True(PhysicsQueries.AnyInBox(Vector3.Zero, Vector3.One, Quaternion.Identity, 1 << 9));
        Assert.False(PhysicsQueries.AnyInBox(Vector3.Zero, Vector3.One, Quaternion.Identity, 1 << 13));
        Assert.False(PhysicsQueries.AnyInSphere(Vector3.Zero, 1, 1 << 13));
        Assert.True(PhysicsQueries.AnyInSphere(Vector3.Zero, 1, 1 << 9));
    }
}
