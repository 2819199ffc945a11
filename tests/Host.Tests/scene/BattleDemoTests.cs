/*
 * Drives the battle demo headless, from the menu button to its return to the first screen, and
 * checks what a player would see and do. A test opens the demo first, since the objects it looks
 * up exist only after that. It then feeds clicks or drags through the shared pointer input, runs
 * frames so the demo can react, and reads positions, materials, colours and the draw list back.
 * World points are turned into pointer positions through the demo's own camera.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.Scene;
using Host.UI.Input;

namespace Host.Tests.Scene;

/// <summary>The battle demo of the demo scripts, headless: opened from the first screen, the map drawn through its camera.</summary>
public class BattleDemoTests : DemoScreenTestBase
{
    /// <summary>
    /// The menu press runs no frame itself, so two frames follow to let the demo come up and the
    /// first screen go before a test looks for either.
    /// </summary>
    private void Open()
    {
        OpenFromMenu("BattleDemoButton");
        Runner.RunFrames(2);
    }

    [Fact]
    public void The_demo_shows_the_map_through_a_clamped_camera_with_units_labels_and_a_faint_guard_under_its_roof()
    {
        Open();
        Assert.Null(GameObject.Find("FirstScreen"));
        var camera = Find("BattleCamera");
        // The player stands near the top-left corner: the camera stops at the map's left and top borders.
        Assert.Equal(720 / 1280f * 3.6f, camera.Transform.Position.X, 3);
        // The map extends right from x 0 and down from z 0. Half the view is 3.6 high and, at 720
        // by 1280 pixels, 3.6 x 720 / 1280 = 2.025 wide, so this is as near the corner as the
        // camera can get without showing anything outside.
        Assert.Equal(-3.6f, camera.Transform.Position.Z, 3);

        Runner.RunFor(0.5);
        var guard = Find("BattleDemo").Transform.Find("守卫")!.GameObject.GetComponent<PlayerCast>()!;
        Assert.Equal(PlayerCast.STATE.ALPHA, guard.materialState);
        var body = guard.Transform.Find("Body")!.GameObject.GetComponent<WorldMesh>()!;
        // The default mode fades a copy of the unit's own material.
        Assert.Equal("Taveth/Unit", body.SharedMaterial!.ShaderName);
        Assert.Equal(0.4f, body.SharedMaterial.GetColor("_Color").A, 3);
        // The player carries the same component but has no roof over it, so it must keep its
        // normal material.
        Assert.Equal(PlayerCast.STATE.NORMAL, Find("BattleDemo").Transform.Find("玩家")!.GameObject.GetComponent<PlayerCast>()!.materialState);

        // Batches are in draw order, so a lower index means drawn earlier and covered by what
        // follows. Untextured batches become empty names to keep the indexes aligned.
        var list = Renderer.DrawList;
        var names = list.Batches.Select(b => b.Texture?.Name ?? "").ToList();
        Assert.True(names.IndexOf("ground") < names.IndexOf("roof"), string.Join(",", names));
        // The see-through guard draws after the roof over it.
        Assert.True(list.Batches.ToList().FindLastIndex(b => ReferenceEquals(b.Material, body.SharedMaterial)) > names.LastIndexOf("roof"));

        var label = Find("BattleHud").Transform.Find("Label_玩家")!;
        var player = Find("BattleDemo").Transform.Find("玩家")!;
        var screen = camera.GetComponent<Camera>()!.WorldToScreenPoint(player.Position + new Vector3(0, 0, 0.42f));
        // The label is anchored to the screen's centre while the projected point counts from the
        // left edge, hence the half width taken off.
        Assert.Equal(screen.X - Screen.Width / 2f, ((RectTransform)label).AnchoredPosition.X, 1);

        // No input is given here: this unit has to move by itself.
        var walker = Find("BattleDemo").Transform.Find("赤狐")!;
        var before = walker.Position;
        Runner.RunFor(1);
        Assert.NotEqual(before, walker.Position);
        // Looks only for errors carrying a Lua traceback, so other logged errors don't fail the
        // test.
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }

    [Fact]
    public void A_click_on_the_ground_walks_the_player_there()
    {
        Open();
        var camera = Find("BattleCamera").GetComponent<Camera>()!;
        var target = new Vector3(3f, 0, -6f);
        var screen = camera.WorldToScreenPoint(target);
        Input.PressPointer(new Vector2(screen.X, screen.Y));
        // The press is held for one frame before the release, so that a frame sees the pointer
        // down.
        Runner.RunFrame();
        Input.ReleasePointer();
        Runner.RunFor(6);
        var player = Find("BattleDemo").Transform.Find("玩家")!;
        Assert.Equal(target.X, player.Position.X, 1);
        Assert.Equal(target.Z, player.Position.Z, 1);
    }

    /// <summary>
    /// Projects the point through the camera as it stands at the call, so the target must be in
    /// view at that moment. The walk itself needs the frames the caller runs afterwards.
    /// </summary>
    private void ClickGround(Vector3 target)
    {
        var screen = Find("BattleCamera").GetComponent<Camera>()!.WorldToScreenPoint(target);
        Input.PressPointer(new Vector2(screen.X, screen.Y));
        Runner.RunFrame();
        Input.ReleasePointer();
    }

    [Fact]
    public void A_click_beyond_a_wall_walks_the_player_around_its_end_on_a_grid_path()
    {
        Open();
        var player = Find("BattleDemo").Transform.Find("玩家")!;
        // Brings the player to the near side of the wall, just above its upper end, so that the
        // second click has the wall in its way.
        ClickGround(new Vector3(3f, 0, -5f));
        Runner.RunFor(6);
        Assert.Equal(3f, player.Position.X, 1);
        Assert.Equal(-5f, player.Position.Z, 1);

        // Straight on, the way crosses the wall standing at x 4 from z -6.25 down.
        ClickGround(new Vector3(4.8f, 0, -7.5f));
        Runner.RunFrame();
        var controller = player.GameObject.GetComponent<PlayerController>()!;
        Assert.True(controller._canMove);
        Assert.True(controller.isFindPath);
        var crossed = false;
        // Ends when the controller stops, or after 600 frames so that a player who never arrives
        // can't hang the test; the position checks below then fail.
        for (var i = 0; i < 600 && controller._canMove; i++)
        {
            Runner.RunFrame();
            var p = player.Position;
            // Positions are sampled once a frame and would rarely hit x 4 exactly, so a band of
            // 0.125 on either side stands for the wall. Once set, the flag stays set.
            crossed |= p.X is > 3.875f and < 4.125f && p.Z < -6.25f;
        }
        Assert.False(crossed, "the player walked through the wall");
        Assert.Equal(4.8f, player.Position.X, 1);
        Assert.Equal(-7.5f, player.Position.Z, 1);
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }

    [Fact]
    public void The_on_screen_stick_steers_the_player_while_dragged_and_stops_it_on_release()
    {
        Open();
        var player = Find("BattleDemo").Transform.Find("玩家")!;
        var stick = Find("BattleOverlay").Transform.Find("Joystick")!.GameObject.GetComponent<Joystick>()!;
        // The stick's centre, 150 by 200 design pixels from the bottom left (screen y grows upward); one design pixel is one screen pixel here.
        var centre = new Vector2(150, 200);
        Input.PressPointer(centre);
        Runner.RunFrame();
        Assert.True(stick.isDrag);
        // Dragged right and down the screen, well past the stick's reach.
        Input.SetPointer(centre + new Vector2(200, -200));
        var before = player.Position;
        Runner.RunFor(1);
        // The drag is about 283 pixels long (200 each way), yet the handle stays within 60 of its
        // centre.
        Assert.Equal(60f, stick.handle!.AnchoredPosition.Length(), 2);
        var moved = player.Position - before;
        Assert.InRange(moved.Length(), 1.2f, 1.7f);
        // Right on the screen is +X and down is -Z, so an even diagonal drag moves both by the
        // same amount with opposite signs.
        Assert.Equal(moved.X, -moved.Z, 1);
        Assert.True(moved.X > 0);

        Input.ReleasePointer();
        Runner.RunFrames(2);
        Assert.False(stick.isDrag);
        Assert.Equal(Vector2.Zero, stick.handle.AnchoredPosition);
        // Taken after the two release frames, so any movement in them doesn't count against the
        // stop.
        var stopped = player.Position;
        Runner.RunFor(0.5);
        Assert.Equal(stopped, player.Position);
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }

    [Fact]
    public void The_trigger_zone_at_the_players_start_is_lit_while_the_player_stands_in_it_and_dims_when_it_leaves()
    {
        Open();
        var zone = Find("BattleDemo").Transform.Find("Zone1")!.GameObject;
        var sprite = zone.GetComponent<WorldSprite>()!;
        // Read before the zone lights up, and kept as the exact colour it must return to at the
        // end.
        var dim = sprite.Color;
        Assert.True(dim.A < 0.5f);
        Runner.RunFor(0.3);
        Assert.True(sprite.Color.A > 0.8f && sprite.Color.G > sprite.Color.R, $"lit {sprite.Color}");
        // A lit disc draws over the ground and under the units.
        var batches = Renderer.DrawList.Batches.Select(b => b.Texture?.Name ?? "").ToList();
        // The range is inclusive, so the +1 and -1 put the disc strictly between the ground and
        // the player.
        Assert.InRange(batches.IndexOf("zone"), batches.IndexOf("ground") + 1, batches.IndexOf("unit_player") - 1);

        ClickGround(new Vector3(3f, 0, -5f));
        Runner.RunFor(6);
        Assert.Equal(dim, sprite.Color);
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }

    [Fact]
    public void The_back_button_closes_the_demo_and_brings_the_first_screen_back()
    {
        Open();
        Find("BattleOverlay").Transform.Find("BackButton")!.GameObject.GetComponent<Host.UI.Input.MyButton>()!.Call();
        // Two frames let the demo's objects go and the first screen return.
        Runner.RunFrames(2);
        Assert.Null(GameObject.Find("BattleDemo"));
        Assert.NotNull(GameObject.Find("FirstScreen"));
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }
}
