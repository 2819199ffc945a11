/*
 * Guards the per-frame path of the UI against garbage by comparing the thread's allocation counter
 * before and after a run of frames.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A still UI scene, drawn and hovered every frame, allocates nothing once it has settled.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void A_settled_ui_frame_allocates_nothing()
    {
        var runner = UIKit.Start();
        // With a renderer attached the frames also go through drawing, so its allocations are
        // counted too.
        runner.Loop.Renderer = new HeadlessRenderer(runner.Loop);
        var canvas = UIKit.Canvas();
        canvas.GameObject.AddComponent<ScreenScaler>().Scaling = ScreenScaler.ScalingMode.FollowScreenSize;
        UIKit.UiInput();
        var view = UIKit.Node(canvas, "view", Vector2.Zero, new Vector2(400, 400), typeof(Image), typeof(Mask));
        var list = UIKit.Fill(view.GetComponent<Mask>()!, "list", typeof(RectangleMask));
        UIKit.Node(list.Transform, "button", Vector2.Zero, new Vector2(200, 80), typeof(Image), typeof(Button));
        Input.SetPointer(new Vector2(360, 640));
        // Lets first-time work such as filling caches and growing buffers happen before the
        // measurement.
        runner.RunFrames(10);

        // This counter only grows and covers the calling thread alone, so a collection in between
        // cannot hide an allocation.
        var before = GC.GetAllocatedBytesForCurrentThread();
        runner.RunFrames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
