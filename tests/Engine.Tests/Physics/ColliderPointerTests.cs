/*
 * Presses the pointer on a screen seen through a camera and checks which object's receiver is
 * called, both for the press and for a release elsewhere.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Physics;

/// <summary>
/// Logs calls in order, so a missing, repeated or swapped call shows in the list. The 2D shape
/// tests use it too.
/// </summary>
public sealed class PressRecorder : Behaviour, IColliderPointerReceiver
{
    public readonly List<string> Log = new();
    public void OnColliderPointerDown() => Log.Add("down");
    public void OnColliderPointerUp() => Log.Add("up");
}

public class ColliderPointerTests
{
    [Fact]
    public void APressReachesTheNearestColliderUnderThePointerAndItsReleaseTheSameObject()
    {
        var runner = new HeadlessRunner(screenWidth: 400, screenHeight: 400);
        var camera = new GameObject("Camera", typeof(Camera));
        camera.Transform.Position = new Vector3(0, 0, -10);
        var near = new GameObject("Near", typeof(BoxCollider), typeof(PressRecorder)).GetComponent<PressRecorder>()!;
        var far = new GameObject("Far", typeof(SphereCollider), typeof(PressRecorder)).GetComponent<PressRecorder>()!;
        // Near stays at the origin, so both lie on the camera's middle line and only distance
        // decides between them; Aside is off that line.
        far.Transform.Position = new Vector3(0, 0, 5);
        var aside = new GameObject("Aside", typeof(BoxCollider), typeof(PressRecorder)).GetComponent<PressRecorder>()!;
        aside.Transform.Position = new Vector3(3, 0, 0);
        runner.RunFrame();

        Input.PressPointer(new Vector2(200, 200));
        runner.RunFrame();
        // The pointer moves from the screen's centre to a corner before the release. The "up" must
        // still go to the object that was pressed, not to what is under the pointer now.
        Input.SetPointer(new Vector2(10, 10));
        Input.ReleasePointer();
        runner.RunFrame();

        Assert.Equal(["down", "up"], near.Log);
        Assert.Empty(far.Log);
        Assert.Empty(aside.Log);
    }
}
