/*
 * Checks trigger areas and the on-screen joystick, which both report to Lua callbacks. Area
 * publishes a trigger as area, with callbacks that append to the Lua list events, and Events joins
 * that list into one string to compare. Stick builds a background with a knob and publishes the
 * joystick as stick; its pointer handlers are called directly, without going through hit testing.
 * Tests move units or send pointer events, step Runner, then compare the result. Callback lifetime
 * is followed through IsAlive on the C# side of each Lua function.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.Scene;
using Host.Tests.LuaHost;
using Host.UI.Input;
using TestSupport;

namespace Host.Tests.Scene;

public class TriggerAndJoystickTests : LuaTestBase
{
    /// <summary>
    /// The 0.3 radius counts in the distances below: a unit overlaps an area when its centre is
    /// within the area's reach plus 0.3.
    /// </summary>
    private static GameObject UnitAt(Vector3 at, int layer)
    {
        var go = new GameObject("unit");
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        go.Layer = layer;
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// Each call reassigns the Lua globals area and events, so after a second call scripts address
    /// the newer trigger and the earlier record is gone. Only the unit entry carries a time, which
    /// is why tests match the start of that text or use a pattern.
    /// </summary>
    private TriggerController Area(Vector3 at)
    {
        var trigger = new GameObject("area").AddComponent<TriggerController>();
        trigger.Transform.Position = at;
        Set("area", trigger);
        Run("""
            events = {}
            area.onUnitEnter = function() events[#events + 1] = 'unit in ' .. string.format('%.2f', Time.Elapsed) end
            area.onUnitExit = function() events[#events + 1] = 'unit out' end
            area.onMainPlayerEnter = function() events[#events + 1] = 'player in' end
            area.onMainPlayerExit = function() events[#events + 1] = 'player out' end
            """);
        return trigger;
    }

    private string Events() => Eval<string>("table.concat(events, ', ')");

    [Fact]
    public void An_area_holding_a_unit_from_the_start_reports_one_entry_about_0_2_s_after_creation_then_nothing()
    {
        UnitAt(Vector3.Zero, LayerManager.Unit_Layer);
        Area(Vector3.Zero);
        // Nothing is reported by 0.18 s and the entry has arrived by 0.28 s, stamped between 0.20
        // and 0.24. The later 2 s show that a unit which stays inside is not reported again.
        Runner.RunFor(0.18);
        Assert.Equal("", Events());
        Runner.RunFor(0.1);
        var entry = Events();
        Assert.Matches(@"^unit in 0\.2[0-4]$", entry);
        Runner.RunFor(2);
        Assert.Equal(entry, Events());
    }

    [Fact]
    public void The_turned_box_and_the_sphere_report_the_edges_of_units_and_the_player_only_on_their_layers()
    {
        var unit = UnitAt(new Vector3(5, 0, 0), LayerManager.Unit_Layer);
        var player = UnitAt(new Vector3(5, 0, 0), LayerManager.MainPlayer_Layer);
        // Sits at the centre on layer 0 for the whole test, so any report before the others move
        // would come from a wrong layer.
        var other = UnitAt(Vector3.Zero, 0);
        var area = Area(Vector3.Zero);
        area.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Runner.RunFor(0.5);
        Assert.Equal("", Events());

        // Turned a quarter, the box reaches 0.7 along z and 0.4 along x.
        unit.Transform.Position = new Vector3(0, 0, 0.9f);
        // At z 0.9 the unit's near side is at 0.6, inside the turned box's 0.7. Without the turn
        // the reach along z would be 0.4 and the unit would miss.
        Runner.RunFor(0.3);
        Assert.StartsWith("unit in", Events());
        // At x 0.8 the player's near side is at 0.5, beyond the turned box's 0.4, though an
        // unturned box would reach it.
        player.Transform.Position = new Vector3(0.8f, 0, 0);
        Runner.RunFor(0.3);
        Assert.DoesNotContain("player", Events());
        // A sphere of radius 1 covers that near side at 0.5, so the player enters. The unit at 0.9
        // stays inside and reports nothing new.
        area.SetSphere(1);
        Runner.RunFor(0.3);
        Assert.EndsWith("player in", Events());
        unit.Transform.Position = new Vector3(5, 0, 0);
        player.Transform.Position = new Vector3(5, 0, 0);
        Runner.RunFor(0.3);
        // Both leave between the same two checks, so this also fixes the order: the unit's exit
        // comes before the player's.
        Assert.EndsWith("unit out, player out", Events());
        _ = other;
    }

    [Fact]
    public void Replaced_trigger_callbacks_are_released_and_the_rest_when_the_area_goes_and_none_runs_after_the_state_closed()
    {
        UnitAt(Vector3.Zero, LayerManager.Unit_Layer);
        var area = Area(Vector3.Zero);
        var first = area.onUnitEnter!;
        Run("area.onUnitEnter = function() end");
        // The assignment itself releases the old function; no frame has run since.
        Assert.False(first.IsAlive);
        var held = new[] { area.onUnitEnter!, area.onUnitExit!, area.onMainPlayerEnter!, area.onMainPlayerExit! };

        // A second area with its own unit, so both areas have an entry due when the state closes.
        // Half a second passes the 0.2 s mark, and the empty log shows that neither tried to call
        // into the closed state or complained.
        var other = Area(new Vector3(20, 0, 0));
        UnitAt(new Vector3(20, 0, 0), LayerManager.Unit_Layer);
        Lua.Dispose();
        using var log = new LogRecorder();
        Runner.RunFor(0.5);
        Assert.Empty(log.Entries);

        // The state is closed before the area goes, so the component's cleanup has to work in that
        // order too.
        EngineObject.Destroy(area.GameObject);
        Runner.RunFrame();
        Assert.All(held, f => Assert.False(f.IsAlive));
        _ = other;
    }

    /// <summary>
    /// With complete set to false the joystick gets no handle, but the knob object still exists and
    /// is returned, so a test can check that it never moved.
    /// </summary>
    private (Joystick Stick, RectTransform Handle) Stick(bool complete = true)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var background = new GameObject("bg", canvas.Transform, typeof(RectTransform));
        var rect = (RectTransform)background.Transform;
        rect.SizeDelta = new Vector2(200, 200);
        var handle = (RectTransform)new GameObject("knob", background.Transform, typeof(RectTransform)).Transform;
        var stick = background.AddComponent<Joystick>();
        stick.background = rect;
        stick.handle = complete ? handle : null;
        Set("stick", stick);
        return (stick, handle);
    }

    private static PointerEvent At(Vector2 screen) => new(null) { Position = screen };

    [Fact]
    public void A_drag_80_units_out_with_range_50_puts_the_knob_50_out_and_reports_a_unit_direction_every_frame_until_release()
    {
        var (stick, handle) = Stick();
        Runner.RunFrame();
        var centre = RectMath.WorldToScreen(stick.background!.Transform.Position);
        Run("""
            drags, ends = 0, 0
            stick:AddDragFunc(function(v) drags = drags + 1; last = v end)
            stick:AddEndFunc(function() ends = ends + 1 end)
            """);
        // The offset (48, -64) is 80 long. The knob stops at 50, while the direction is the offset
        // divided by its length, so x is 48 / 80 = 0.6.
        stick.OnPointerDown(At(centre + new Vector2(48, -64)));
        Assert.True(stick.isDrag);
        Assert.Equal(50f, handle.AnchoredPosition.Length(), 3);
        Assert.Equal(1f, stick.GetInputDirection().Length(), 4);
        Assert.Equal(0.6f, stick.InputVector.X, 3);
        // The pointer does not move in these frames, so three calls mean the drag is reported per
        // frame and not per pointer event. The press itself adds none.
        Runner.RunFrames(3);
        Assert.Equal(3, Eval<int>("drags"));
        Assert.Equal(0.6, Eval<double>("last.x"), 3);

        stick.OnPointerUp(At(centre));
        // Three more frames leave the drag count at 3 and the end count at 1.
        Runner.RunFrames(3);
        Assert.Equal((3, 1), (Eval<int>("drags"), Eval<int>("ends")));
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
        Assert.Equal(Vector2.Zero, stick.inputVector);
    }

    /// <summary>A hit tester whose objects are seen through a given camera.</summary>
    public sealed class SeenThrough : HitTester
    {
        public Camera? Camera;
        public override Camera? EventCamera => Camera;
        /// <summary>
        /// Adds no hits, because the test puts this module into the press by hand and needs only
        /// its EventCamera.
        /// </summary>
        public override void HitTest(PointerEvent eventData, List<PointerHit> results) { }
    }

    [Fact]
    public void A_stick_lying_in_the_world_reads_the_drag_through_the_camera_of_the_press()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(3, 2, -10);
        var background = new GameObject("bg", typeof(RectTransform));
        var rect = (RectTransform)background.Transform;
        // World units instead of pixels: the background is 2 wide and the range is set to 1 to
        // match.
        rect.SizeDelta = new Vector2(2, 2);
        rect.Position = new Vector3(3, 2, 0);
        var handle = (RectTransform)new GameObject("knob", background.Transform, typeof(RectTransform)).Transform;
        var stick = background.AddComponent<Joystick>();
        (stick.background, stick.handle, stick.joystickRange) = (rect, handle, 1f);
        var seen = new GameObject("tester").AddComponent<SeenThrough>();
        seen.Camera = camera;
        Runner.RunFrame();

        // The point lies 0.3 right of and 0.4 below the stick's centre, a distance of 0.5 and so
        // within the range. The knob goes exactly there, while the input is still a unit vector:
        // 0.3 / 0.5 = 0.6 and -0.4 / 0.5 = -0.8.
        var screen = camera.WorldToScreenPoint(new Vector3(3.3f, 1.6f, 0));
        stick.OnPointerDown(new PointerEvent(null) { Position = new Vector2(screen.X, screen.Y), PressHit = new PointerHit { Module = seen } });
        Assert.Equal(0.3f, handle.AnchoredPosition.X, 3);
        Assert.Equal(-0.4f, handle.AnchoredPosition.Y, 3);
        Assert.Equal(0.6f, stick.InputVector.X, 3);
        Assert.Equal(-0.8f, stick.InputVector.Y, 3);
    }

    [Fact]
    public void A_replaced_drag_function_is_released_and_both_go_with_the_stick()
    {
        var (stick, _) = Stick();
        Run("stick:AddDragFunc(function() end)");
        // Keeps the C# reference so that its release can be seen after the script has replaced it.
        var first = stick.onDragFunc!;
        Run("stick:AddDragFunc(function() end); stick:AddEndFunc(function() end)");
        Assert.False(first.IsAlive);
        var (drag, end) = (stick.onDragFunc!, stick.onEndFunc!);
        EngineObject.Destroy(stick.GameObject);
        Runner.RunFrame();
        Assert.False(drag.IsAlive);
        Assert.False(end.IsAlive);
    }

    [Fact]
    public void A_stick_without_its_knob_logs_once_and_stays_idle()
    {
        // Recording starts before the stick is built, so a message from its setup would count too.
        // The single expected entry covers ten frames and all three pointer handlers.
        using var log = new LogRecorder();
        var (stick, handle) = Stick(complete: false);
        Run("ends = 0; stick:AddEndFunc(function() ends = ends + 1 end)");
        Runner.RunFrames(5);
        stick.OnPointerDown(At(new Vector2(10, 10)));
        stick.OnDrag(At(new Vector2(10, 10)));
        stick.OnPointerUp(At(new Vector2(10, 10)));
        Runner.RunFrames(5);
        Assert.Equal(["背景或手柄未赋值，请检查 Inspector 面板！"], log.Entries.Select(e => e.Message));
        Assert.False(stick.isDrag);
        // The end callback was registered, but without a knob no drag began, so the release has
        // nothing to end.
        Assert.Equal(0, Eval<int>("ends"));
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
    }
}
