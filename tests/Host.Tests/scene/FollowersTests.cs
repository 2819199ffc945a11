/*
 * Checks the components that keep one object placed by another, DepthController and HUDFollow, and
 * the layer table of LayerManager. Scenes are built in code and stepped by a HeadlessRunner, so
 * positions are read after a known amount of simulated time. HUDFollow takes its main camera,
 * canvas rectangle and UI camera from static fields, so a test that follows a target sets them up
 * before the first frame. The layer test needs no scene and compares plain bit masks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.UI;
using Host.Scene;
using TestSupport;

namespace Host.Tests.Scene;

public class FollowersTests
{
    /// <summary>
    /// The height is part of the expected numbers: an orthographic camera shows twice its
    /// OrthographicSize over these 720 pixels.
    /// </summary>
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.02, screenWidth: 1280, screenHeight: 720);

    /// <summary>
    /// The lift comes out as half the distance below z = 0: z = -4 gives 2 and z = -2 gives 1. The
    /// carried transform ends at the lifted point, (1, 2, -4), though the test never parents it to
    /// the unit.
    /// </summary>
    [Fact]
    public void The_depth_lift_waits_0_2_s_once_then_lifts_by_depth_and_carries_its_object()
    {
        var unit = new GameObject("unit");
        unit.Transform.Position = new Vector3(1, 0, -4);
        var depth = unit.AddComponent<DepthController>();
        var carried = new GameObject("shadow").Transform;
        Assert.Equal("depthGo", depth.depathGo!.Name);
        Assert.Same(unit.Transform, depth.depthTrans!.Parent);

        depth.StartDepth(carried);
        _runner.RunFor(0.19);
        Assert.Equal(Vector3.Zero, depth.depthTrans.LocalPosition);
        // 0.19 + 0.04 = 0.23 s in all, which is past the wait of 0.2 s.
        _runner.RunFor(0.04);
        Assert.Equal(2f, depth.depthTrans.LocalPosition.Y, 5);
        Assert.Equal(new Vector3(1, 2, -4), carried.Position);

        depth.StopDepth();
        Assert.Equal(Vector3.Zero, depth.depthTrans.LocalPosition);
        unit.Transform.Position = new Vector3(1, 0, -2);
        // StopDepth has taken the lift back to zero, but the wait is not repeated: one frame of
        // 0.02 s is enough. Null is accepted and means that nothing is carried.
        depth.StartDepth(null);
        _runner.RunFrame();
        Assert.Equal(1f, depth.depthTrans.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_HUD_element_without_a_main_camera_says_so_and_stays()
    {
        // The field is static, so it is emptied to force a lookup, which fails because this scene
        // has no camera. The error must be logged before the first frame runs.
        HUDFollow.mainCamera = null;
        var log = new LogRecorder();
        var hud = new GameObject("hp", typeof(RectTransform)).AddComponent<HUDFollow>();
        Assert.Contains(log.Errors, e => e == "Main camera not found!");
        _runner.RunFrame();
        Assert.Equal(Vector2.Zero, ((RectTransform)hud.Transform).AnchoredPosition);
    }

    [Fact]
    public void A_HUD_element_sits_over_its_target_in_the_shared_rectangle()
    {
        var camera = new GameObject("main", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.Orthographic = true;
        // 720 pixels over 2 * 3.6 units of height make the 100 pixels to a unit used below.
        camera.OrthographicSize = 3.6f;
        camera.Transform.SetPositionAndRotation(new Vector3(0, 10, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var uiCamera = new GameObject("ui camera", typeof(Camera)).GetComponent<Camera>()!;
        uiCamera.CullingMask = 0;
        var canvas = new GameObject("hud", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderCamera = uiCamera;
        // Left null so that HUDFollow has to find the camera itself; of the two in the scene, the
        // tagged one is expected.
        HUDFollow.mainCamera = null;
        HUDFollow.mRect = canvas.RectTransform;
        HUDFollow.mUICamera = uiCamera;
        var label = new GameObject("name", typeof(RectTransform));
        label.Transform.SetParent(canvas.Transform, false);
        var hud = label.AddComponent<HUDFollow>();
        var unit = new GameObject("unit").Transform;
        unit.Position = new Vector3(2, 0, -1);
        hud.SetTarget(unit, 0.5f);

        _runner.RunFrame();
        Assert.Same(camera, HUDFollow.mainCamera);
        // Forward of an unturned unit is +z: the point is (2, 0, -0.5), 100 pixels to a unit from the centre.
        var placed = ((RectTransform)label.Transform).AnchoredPosition;
        Assert.Equal(200, placed.X, 3);
        Assert.Equal(-50, placed.Y, 3);
    }

    [Fact]
    public void A_HUD_element_whose_renderers_leave_every_camera_stops_following_until_they_return()
    {
        // Visibility is settled by drawing, so this test puts a renderer on the loop.
        _runner.Loop.Renderer = new HeadlessRenderer(_runner.Loop);
        var camera = new GameObject("main", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var uiCamera = new GameObject("ui camera", typeof(Camera)).GetComponent<Camera>()!;
        // An empty mask draws no layer, so this camera cannot make the marker visible.
        uiCamera.CullingMask = 0;
        var canvas = new GameObject("hud", typeof(RectTransform)).AddComponent<Canvas>();
        HUDFollow.mainCamera = camera;
        HUDFollow.mRect = canvas.RectTransform;
        HUDFollow.mUICamera = uiCamera;
        var marker = new GameObject("marker", typeof(RectTransform));
        marker.Transform.SetParent(canvas.Transform, false);
        var sprite = marker.AddComponent<WorldSprite>();
        sprite.Sprite = Sprite.Create(new Texture(10, 10));
        var hud = marker.AddComponent<HUDFollow>();
        var unit = new GameObject("unit").Transform;
        hud.SetTarget(unit, 0);
        // The marker's own sprite lies where the canvas puts it: the camera looks there.
        _runner.RunFrame();
        camera.Transform.Position = marker.Transform.Position + new Vector3(0, 0, -10);
        camera.OrthographicSize = 100;
        unit.Position = marker.Transform.Position;

        _runner.RunFrames(2);
        Assert.True(sprite.IsVisible);
        Assert.True(hud.IsInCamera);
        sprite.Enabled = false;
        _runner.RunFrames(2);
        Assert.False(hud.IsInCamera);
        var held = ((RectTransform)marker.Transform).AnchoredPosition;
        // A following marker would shift with this move. It must hold its place while unseen and
        // take up the new position only once the sprite is drawn again.
        unit.Position += new Vector3(10, 10, 0);
        _runner.RunFrames(2);
        Assert.Equal(held, ((RectTransform)marker.Transform).AnchoredPosition);
        sprite.Enabled = true;
        _runner.RunFrames(2);
        Assert.True(hud.IsInCamera);
        Assert.NotEqual(held, ((RectTransform)marker.Transform).AnchoredPosition);
    }

    [Fact]
    public void The_layer_table_reads_the_project_s_layers_and_builds_masks()
    {
        Assert.Equal(12, LayerManager.Unit_Layer);
        Assert.Equal(16, LayerManager.MainPlayer_Layer);
        Assert.Equal(2, LayerManager.IgnoreRaycast_Layer);
        Assert.Equal((1 << 12) | (1 << 16), LayerManager.GetLayerMask([LayerManager.Unit, LayerManager.MainPlayer]));
        // An unknown name sets bit 31. In C# a shift count keeps its low five bits, so 1 << -1
        // gives the same value as 1 << 31.
        Assert.Equal(1 << 31, LayerManager.GetLayerMask(["NoSuchLayer"]));
        // GetLayerNoMask takes layer numbers here and layer names in the next assertion; both give
        // the complement of the mask.
        Assert.Equal(~(1 << 5), LayerManager.GetLayerNoMask([LayerManager.UI_Layer]));
        Assert.Equal(~(1 << 8), LayerManager.GetLayerNoMask([LayerManager.Map]));
    }
}
