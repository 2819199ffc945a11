/*
 * Checks four separate things: sphere overlap queries, the camera's mapping to the screen, the
 * pool of camera textures, and animator time. The runner is a field, so xUnit makes a new one for
 * each test before the test builds its objects. Only the animator test runs frames; the queries
 * and the camera must therefore use transforms and settings as they are at the time of the call.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Headless;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class OverlapAndCameraTests
{
    private readonly HeadlessRunner _runner = new();

    [Fact]
    public void Scaled_and_rotated_shapes_are_met_at_their_surface()
    {
        var sphere = new GameObject("sphere", typeof(SphereCollider));
        // The scale of 4 is on y, but the query comes along z. To be met by a radius of 1.1 from 3
        // units away the sphere must reach 1.9 along z, so its largest scale has to count in all
        // directions.
        sphere.Transform.LocalScale = new Vector3(1, 4, 1);
        sphere.Transform.Position = new Vector3(0, 0, 3);
        var box = new GameObject("box", typeof(BoxCollider));
        box.GetComponent<BoxCollider>()!.Size = new Vector3(4, 1, 1);
        // The turn lays the long side along z, so the near face is at x = 2.5: outside 1.1, inside
        // 2.6. Unturned it would be at x = 1 and the first query would find it.
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        box.Transform.Position = new Vector3(3, 0, 0);

        Assert.Equal(["sphere"], PhysicsQueries.OverlapSphere(Vector3.Zero, 1.1f).Select(c => c.Name));
        Assert.Equal(["sphere", "box"], PhysicsQueries.OverlapSphere(Vector3.Zero, 2.6f).Select(c => c.Name));
        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(["sphere"], PhysicsQueries.OverlapSphere(Vector3.Zero, 2.6f).Select(c => c.Name));
    }

    [Fact]
    public void The_camera_maps_its_view_onto_the_screen()
    {
        var camera = new GameObject("camera", typeof(Camera)).GetComponent<Camera>()!;
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The origin lies in the middle of a 720 by 1280 screen, and z is its distance from the
        // camera.
        Assert.Equal(new Vector3(360, 640, 10), camera.WorldToScreenPoint(Vector3.Zero));
        // At 90 degrees and distance 10 half the view's height is 10 * tan 45° = 10, so y = 10
        // falls on the upper edge.
        camera.FieldOfView = 90;
        var top = camera.WorldToScreenPoint(new Vector3(0, 10, 0));
        Assert.Equal(1280, top.Y, 2);
        camera.Orthographic = true;
        // The size is half the view's height, so y = -5 is the lower edge at whatever depth.
        camera.OrthographicSize = 5;
        Assert.Equal(0, camera.WorldToScreenPoint(new Vector3(0, -5, 50)).Y, 2);
    }

    [Fact]
    public void Released_temporary_textures_are_handed_out_again_by_size()
    {
        var first = CameraTexture.TakePooled(64, 64, 16);
        CameraTexture.ReturnToPool(first);
        // The third number must match as well: asking for 24 leaves the free texture in the pool.
        // Once that is taken again, a further request gets a different one.
        Assert.NotSame(first, CameraTexture.TakePooled(64, 64, 24));
        Assert.Same(first, CameraTexture.TakePooled(64, 64, 16));
        Assert.NotSame(first, CameraTexture.TakePooled(64, 64, 16));
    }

    [Fact]
    public void Animator_time_advances_over_the_state_clip()
    {
        var animator = new GameObject("hero", typeof(Animator)).GetComponent<Animator>()!;
        // The clip lasts 1 s, so 0.5 s of frames gives a normalized time of about 0.5. The state
        // "run" has no clip, yet it can be played.
        animator.Controller = new AnimatorController("c", [new AnimationClip("idle", 1f)]) { Layers = [new AnimatorControllerLayer("Base", ["idle", "run"])] };
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        _runner.RunFor(0.5);
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.45f, 0.55f);
        animator.Play("run", 0, 0);
        // The layer has no state "fly", so this call must leave "run" in place.
        animator.Play("fly");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
    }
}
