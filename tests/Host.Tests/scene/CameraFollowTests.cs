/*
 * Checks how the camera follows a unit: the borders that keep its view on the map, and the step
 * that closes the distance to the target. StartFollow sets the borders and FollowTarget places the
 * camera on its goal at once. The step tests then push the camera aside by a known distance and
 * run frames to see how much of it is made up.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Rendering;
using Host.Scene;

namespace Host.Tests.Scene;

public class CameraFollowTests
{
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.02, screenWidth: 1280, screenHeight: 720);
    private readonly CameraFollow _follow;
    private readonly Transform _target = new GameObject("unit").Transform;

    public CameraFollowTests()
    {
        var camera = new GameObject("camera", typeof(Camera));
        _follow = camera.AddComponent<CameraFollow>();
        // This becomes the camera's Y, the 10 in the expected positions.
        _follow.Hight = 10;
    }

    [Fact]
    public void A_1920_by_1080_map_on_a_1280_by_720_screen_at_size_3_6_keeps_the_camera_inside_it()
    {
        _follow.StartFollow(1920, 1080, 3.6f);
        // At 100 map pixels per unit the map is 19.2 by 10.8, and half the view is 6.4 by 3.6. X
        // may thus run from 6.4 to 19.2 - 6.4 = 12.8, and Z from -10.8 + 3.6 = -7.2 to -3.6.
        Assert.Equal("6.4_12.8", _follow.XBorder.ToString());
        Assert.Equal(-7.2f, _follow.YBorder.left, 4);
        Assert.Equal(-3.6f, _follow.YBorder.right, 4);

        _target.Position = new Vector3(8, 0, -5);
        _follow.FollowTarget(_target);
        // X is taken over as it is, while the camera rests 0.618 above the target's Z: -5 + 0.618
        // = -4.382.
        Assert.Equal(new Vector3(8, 10, -4.382f), _follow.Transform.Position);

        _target.Position = new Vector3(-3, 0, 2);
        _follow.FollowTarget(_target);
        Assert.Equal(new Vector3(6.4f, 10, -3.6f), _follow.Transform.Position);
    }

    [Fact]
    public void Without_a_size_or_camera_3_6_is_used_and_an_inverted_range_gives_its_upper_bound_above_the_lower()
    {
        _follow.StartFollow(0, 0, 0);
        // A map smaller than the view turns the range round, left above right. Clamp then still
        // returns left for a value far below and right for one above, even just above left.
        Assert.True(_follow.XBorder.left > _follow.XBorder.right);
        Assert.Equal(_follow.XBorder.left, _follow.XBorder.Clamp(-100));
        Assert.Equal(_follow.XBorder.right, _follow.XBorder.Clamp(100));
        Assert.Equal(_follow.XBorder.right, _follow.XBorder.Clamp(_follow.XBorder.left + 0.1f));
    }

    [Fact]
    public void Each_step_sets_the_speed_from_the_distance_so_a_script_s_value_lasts_one_step()
    {
        _follow.Speed = 3;
        _follow.Delta = 2;
        // 100,000 pixels are 1000 units, so a target at (500, -500) is far from every border and
        // clamping can't disturb the numbers.
        _follow.StartFollow(100_000, 100_000, 3.6f);
        // This frame has to run before Speed is changed below, because the mover keeps the 3 it
        // finds here as its base speed.
        _runner.RunFrame();
        _target.Position = new Vector3(500, 0, -500);
        _follow.FollowTarget(_target);
        var target = _follow.Transform.Position;
        _follow.Transform.Position = target + new Vector3(1, 0, 0);

        _follow.Speed = 50;
        _runner.RunFrame();
        // d = 1: speed 1 / 2 + 3 (the speed before the first frame), t = 0.02 x 3.5.
        Assert.Equal(3.5f, _follow.Speed, 4);
        Assert.Equal(target.X + 1 - 0.07f, _follow.Transform.Position.X, 4);
    }

    [Fact]
    public void Closer_than_0_02_nothing_moves()
    {
        _follow.StartFollow(100_000, 100_000, 3.6f);
        _target.Position = new Vector3(500, 0, -500);
        _follow.FollowTarget(_target);
        // 0.019 is just under the limit of 0.02, so the camera must stay exactly where it was put.
        var start = _follow.Transform.Position + new Vector3(0.019f, 0, 0);
        _follow.Transform.Position = start;
        _runner.RunFrames(3);
        Assert.Equal(start, _follow.Transform.Position);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void TurnOff_picks_how_many_loops_run_the_step(int turnOff, int steps)
    {
        _follow.turnOff = turnOff;
        _follow.Delta = 1000;
        _follow.Speed = 0;
        _follow.StartFollow(100_000, 100_000, 3.6f);
        _runner.RunFrame();
        _target.Position = new Vector3(500, 0, -500);
        _follow.FollowTarget(_target);
        _follow.Transform.Position += new Vector3(10, 0, 0);
        _runner.RunFrame();
        // One physics step per 0.02-s frame; each step moves the fraction 0.02 x d² / Delta of the distance d.
        var d = 10.0;
        // The distance shrinks with each step, so the fraction is worked out anew: 10 becomes
        // 9.98, then about 9.9601, then about 9.9404. These differ enough at three decimals to
        // tell the step counts apart.
        for (var i = 0; i < steps; i++) d *= 1 - 0.02 * d * d / 1000;
        Assert.Equal(d, _follow.Transform.Position.X - 500, 3);
    }

    [Fact]
    public void With_Delta_0_the_camera_arrives_when_time_passed_and_stays_when_none_did()
    {
        _follow.Delta = 0;
        _follow.StartFollow(100_000, 100_000, 3.6f);
        _target.Position = new Vector3(500, 0, -500);
        _follow.FollowTarget(_target);
        var target = _follow.Transform.Position;
        _follow.Transform.Position = target + new Vector3(1, 0, 0);

        // Dividing by a Delta of 0 gives an infinite speed, and zero time multiplied by infinity
        // is not a number. The stopped clock checks that such a value never reaches the position.
        Time.TimeScale = 0;
        _runner.RunFrame();
        Assert.Equal(target + new Vector3(1, 0, 0), _follow.Transform.Position);
        Time.TimeScale = 1;
        _runner.RunFrame();
        Assert.Equal(target, _follow.Transform.Position);
    }

    [Fact]
    public void A_destroyed_target_pauses_following_and_EndFollow_stops_it()
    {
        _follow.StartFollow(100_000, 100_000, 3.6f);
        _target.Position = new Vector3(500, 0, -500);
        _follow.FollowTarget(_target);
        _follow.Transform.Position += new Vector3(5, 0, 0);
        var at = _follow.Transform.Position;
        EngineObject.DestroyImmediate(_target.GameObject);
        _runner.RunFrames(3);
        Assert.Equal(at, _follow.Transform.Position);
        // Losing the target leaves following switched on, with the camera standing still;
        // EndFollow is what switches it off.
        Assert.True(_follow.IsFollowing);
        _follow.EndFollow();
        Assert.False(_follow.IsFollowing);
    }
}
