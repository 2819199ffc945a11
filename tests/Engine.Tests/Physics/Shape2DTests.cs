/*
 * Checks that point queries follow a 2D shape's transform, size, offset and enabled state, and
 * that a pointer press chooses the nearer of a 2D and a 3D shape.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class Shape2DTests
{
    [Fact]
    public void Shapes_hold_points_where_their_transform_now_is_and_not_while_disabled()
    {
        var runner = new HeadlessRunner();
        var box = new GameObject("Box").AddComponent<BoxShape2D>();
        box.Size = new Vector2(2, 1);
        // With width 2 the offset makes the box cover x from 0 to 2, so 1.9 is inside and -0.1 is
        // outside.
        box.Offset = new Vector2(1, 0);
        var disc = new GameObject("Disc").AddComponent<DiscShape2D>();
        disc.Radius = 0.5f;
        disc.IsTrigger = true;
        disc.Transform.Position = new Vector3(5, 5, 0);
        runner.RunFrame();

        Assert.Same(box, World2D.OverlapPoint(new Vector2(1.9f, 0.4f)));
        Assert.Null(World2D.OverlapPoint(new Vector2(-0.1f, 0)));
        Assert.Same(disc, World2D.OverlapPoint(new Vector2(5.4f, 5)));
        // The shape's IsTrigger must arrive at its physics fixture as IsSensor; point queries find
        // it all the same.
        Assert.True(disc.Fixture!.IsSensor);

        // No frame runs from here on, so each query must take in the latest move, scale or
        // disabling by itself.
        box.Transform.Position = new Vector3(10, 0, 0);
        Assert.Null(World2D.OverlapPoint(new Vector2(1.9f, 0.4f)));
        Assert.Same(box, World2D.OverlapPoint(new Vector2(11.9f, 0.4f)));
        // Scale acts on offset and size alike: the centre goes to 10 + 2 = 12 and the box covers x
        // from 10 to 14 and y from -1 to 1.
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Same(box, World2D.OverlapPoint(new Vector2(13.9f, 0.9f)));

        disc.Enabled = false;
        Assert.Null(World2D.OverlapPoint(new Vector2(5.4f, 5)));
    }

    [Fact]
    public void A_press_through_the_camera_reaches_a_2D_shape_in_front_of_a_box_behind_it()
    {
        var runner = new HeadlessRunner(screenWidth: 400, screenHeight: 400);
        new GameObject("Camera", typeof(Camera)).Transform.Position = new Vector3(0, 0, -10);
        var flat = new GameObject("Flat", typeof(BoxShape2D), typeof(PressRecorder)).GetComponent<PressRecorder>()!;
        var box = new GameObject("Box", typeof(BoxCollider), typeof(PressRecorder)).GetComponent<PressRecorder>()!;
        // The camera looks along +z from -10, so the flat shape at -1 is nearer than the box at 3,
        // and both lie under the screen's centre.
        box.Transform.Position = new Vector3(0, 0, 3);
        flat.Transform.Position = new Vector3(0, 0, -1);
        runner.RunFrame();

        Input.PressPointer(new Vector2(200, 200));
        runner.RunFrame();
        Input.ReleasePointer();
        runner.RunFrame();

        Assert.Equal(["down", "up"], flat.Log);
        Assert.Empty(box.Log);
    }
}
