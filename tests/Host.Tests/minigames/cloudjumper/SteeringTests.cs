/*
 * Checks how touch, mouse and keys become a horizontal direction, and how that direction moves,
 * turns and animates the character. The first test reads M2Player.Direction() after one frame of
 * injected input, while the others start a game and watch the body's velocity. Before the speed
 * limit is measured the clouds are switched off, so that no contact with them changes the
 * horizontal speed. Each test lets go of what it pressed before it ends.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Platform;
using Host.Minigames.CloudJumper;

namespace Host.Tests.Minigames.CloudJumper;

public class SteeringTests : CloudJumperTestBase
{
    private static Body2D Body => Player.GetComponent<Body2D>()!;

    public enum Feed { None, Touch, Mouse, TouchAndMouse }

    /// <summary>
    /// The screen is 720 wide, so x = 360 already counts as the right half and 359.5 as the left.
    /// The mouse at 700 with the left arrow held gives 1, which shows that the mouse outranks the
    /// axis. With a touch at 600 the mouse is put at 720 - 600 = 120, so a result of 1 can only
    /// come from the touch.
    /// </summary>
    [Theory]
    [InlineData(Feed.Touch, 360f, KeyCode.None, 1f)]
    [InlineData(Feed.Touch, 359.5f, KeyCode.None, -1f)]
    [InlineData(Feed.Mouse, 100f, KeyCode.None, -1f)]
    [InlineData(Feed.Mouse, 700f, KeyCode.LeftArrow, 1f)]
    [InlineData(Feed.TouchAndMouse, 600f, KeyCode.None, 1f)]
    [InlineData(Feed.None, 0f, KeyCode.LeftArrow, -1f)]
    [InlineData(Feed.None, 0f, KeyCode.D, 1f)]
    [InlineData(Feed.None, 0f, KeyCode.None, 0f)]
    public void The_direction_comes_from_a_touch_then_a_held_mouse_button_on_either_half_then_the_axis(Feed feed, float x, KeyCode key, float direction)
    {
        if (feed is Feed.Touch or Feed.TouchAndMouse) Input.SetTouches([new Touch(0, new Vector2(x, 300), Vector2.Zero, TouchStage.Began)]);
        if (feed is Feed.Mouse or Feed.TouchAndMouse)
        {
            // The mouse on the other half: the touch wins when there is one.
            Input.PressPointer(new Vector2(feed == Feed.Mouse ? x : 720 - x, 300));
        }
        if (key != KeyCode.None) Input.SetKey(key, true);
        Runner.RunFrame();
        Assert.Equal(direction, M2Player.Direction());
        Input.SetTouches([]);
        Input.ReleasePointer();
        if (key != KeyCode.None) Input.SetKey(key, false);
    }

    [Fact]
    public void Arrow_keys_walk_and_face_the_character_and_a_push_along_the_motion_stops_at_the_top_speed()
    {
        StartPlaying();
        Runner.RunFor(0.3);
        var animator = Player.GetComponent<Animator>()!;
        Assert.False(animator.GetFlag("walk"));

        Input.SetKey(KeyCode.LeftArrow, true);
        Runner.RunFor(0.2);
        Assert.True(animator.GetFlag("walk"));
        Assert.Equal(-1f, Player.Transform.LocalScale.X);
        Assert.True(Body.Velocity.X < -0.5f);
        Input.SetKey(KeyCode.LeftArrow, false);
        Runner.RunFrame();
        Assert.False(animator.GetFlag("walk"));

        // In the air, with nothing to slow it: at the top speed the push along the motion is not applied, a push against it is.
        foreach (var cloud in Spawner.clouds) cloud!.SetActive(false);
        Player.Transform.Position = new Vector3(0, View.Position.Y, 0);
        Runner.RunFrame();
        Body.Velocity = new Vector2(4.5f, 0);
        Input.SetKey(KeyCode.RightArrow, true);
        Runner.RunFrames(3);
        // Three frames of pushing right must leave 4.5 as it is, while the same three frames of
        // pushing left must bring it under 4.4.
        Assert.Equal(4.5f, Body.Velocity.X, 0.001f);
        Assert.Equal(1f, Player.Transform.LocalScale.X);
        Input.SetKey(KeyCode.RightArrow, false);
        Input.SetKey(KeyCode.A, true);
        Runner.RunFrames(3);
        Assert.True(Body.Velocity.X < 4.4f);
        Input.SetKey(KeyCode.A, false);
    }

    [Fact]
    public void The_axis_only_variant_pushes_unless_already_at_the_top_speed_in_the_pushs_direction()
    {
        StartPlaying();
        var player = Player.GetComponent<M2Player>()!;
        foreach (var cloud in Spawner.clouds) cloud!.SetActive(false);
        Player.Transform.Position = new Vector3(0, View.Position.Y, 0);
        Runner.RunFrame();
        Body.Velocity = new Vector2(-4f, 0);
        Input.SetKey(KeyCode.A, true);
        Runner.RunFrame();
        // PlayerMove1 is called by hand between two frames, while A is still held. Starting from
        // -4, the speed may neither drop noticeably nor pass -4.2, so a push added without a limit
        // would fail here.
        player.PlayerMove1();
        Runner.RunFrame();
        Input.SetKey(KeyCode.A, false);
        Runner.RunFrame();
        Assert.True(Body.Velocity.X < -4f + 0.01f && Body.Velocity.X > -4.2f, $"{Body.Velocity.X}");
    }
}
