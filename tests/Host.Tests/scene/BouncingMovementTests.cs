/*
 * Checks the bouncing sprite's three ways of moving: bouncing inside borders, walking a list of
 * waypoints, and going back and forth between two points. Each test builds a mover, sets it up
 * before the first frame, runs fixed 0.02 s frames and compares exact positions. The sprite's
 * colour also reveals the state in the two point modes: cyan while travelling, green while
 * standing at a point.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;
using Host.Scene;

namespace Host.Tests.Scene;

public class BouncingMovementTests
{
    /// <summary>
    /// At the speed of 150 the tests count on, a 0.02 s frame moves the sprite 3 units.
    /// </summary>
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.02);

    /// <summary>
    /// The random start direction is switched off so that positions can be calculated. Without an
    /// initialDirection of its own the mover heads diagonally, which is why some tests divide a
    /// step by the square root of 2.
    /// </summary>
    private static (BouncingMovement mover, WorldSprite sprite) Mover(Vector3 at, MovementMode mode = MovementMode.Bounce)
    {
        var go = new GameObject("ball");
        go.Transform.Position = at;
        var sprite = go.AddComponent<WorldSprite>();
        var mover = go.AddComponent<BouncingMovement>();
        mover.randomizeInitialDirection = false;
        mover.movementMode = mode;
        return (mover, sprite);
    }

    [Fact]
    public void Crossing_xMax_puts_the_sprite_on_it_and_it_moves_left()
    {
        var (mover, sprite) = Mover(new Vector3(200, 0, 0));
        mover.initialDirection = new Vector2(1, 0);
        _runner.RunFrame();
        Assert.True(mover.Direction.X < 0);
        // The sprite is first put back on the border at 181 and then moved in its new direction
        // within the same frame: 181 - 3 = 178, then 175 after the next one.
        Assert.Equal(181f - 150f * 0.02f, mover.Transform.Position.X, 3);
        Assert.NotEqual(Color.White, sprite.Color);
        _runner.RunFrame();
        Assert.Equal(181f - 2 * 150f * 0.02f, mover.Transform.Position.X, 3);
    }

    [Fact]
    public void A_corner_corrects_both_axes_and_tints_once()
    {
        var (mover, sprite) = Mover(new Vector3(300, 500, 0));
        RandomSource.Seed(11);
        _runner.RunFrame();
        // Seeding again replays the numbers the frame drew: the first three, as red, green and
        // blue. A second tint for the second axis would have used the next three and left another
        // colour.
        RandomSource.Seed(11);
        var expected = new Color(RandomSource.Range(0.5f, 1f), RandomSource.Range(0.5f, 1f), RandomSource.Range(0.5f, 1f), 1);
        Assert.Equal(expected, sprite.Color);
        Assert.True(mover.Direction.X < 0 && mover.Direction.Y < 0);
        // A diagonal step is 3 / 1.414 = 2.121 on each axis, so the sprite ends near (178.879,
        // 337.879).
        var step = 150f * 0.02f / MathF.Sqrt(2);
        Assert.Equal(181f - step, mover.Transform.Position.X, 3);
        Assert.Equal(340f - step, mover.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Speeds are held between 0.1 and 1000, so asking for 0 doesn't stop the mover.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(5000f, 1000f)]
    [InlineData(42f, 42f)]
    public void The_speed_is_limited(float asked, float expected)
    {
        var (mover, _) = Mover(Vector3.Zero);
        mover.SetSpeed(asked);
        Assert.Equal(expected, mover.moveSpeed);
    }

    [Fact]
    public void Clearing_the_route_restarts_on_the_two_default_waypoints()
    {
        var (mover, sprite) = Mover(new Vector3(50, 50, 0), MovementMode.Waypoints);
        mover.AddWaypoint(-60, 20, 1);
        _runner.RunFor(0.2);
        mover.ClearWaypoints();
        // No frame runs after the clearing, so the new route, the jump to its first point and the
        // heading for index 1 must all be done by the call itself.
        Assert.Equal([Vector2.Zero, new Vector2(100, 100)], mover.waypoints.Select(w => w.position));
        Assert.All(mover.waypoints, w => Assert.Equal(0.5f, w.stayTime));
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.Equal(1, mover.CurrentWaypointIndex);
        Assert.Equal(new Color(0, 1, 1, 1), sprite.Color);
    }

    [Fact]
    public void Without_looping_the_mover_stops_at_the_last_waypoint_after_its_pause()
    {
        var (mover, sprite) = Mover(Vector3.Zero);
        mover.loopWaypoints = false;
        mover.AddWaypoint(0, 0, 0.1f);
        mover.AddWaypoint(60, 0, 0.3f);
        // The mode is switched last, so the mover enters it with both waypoints already in place.
        mover.movementMode = MovementMode.Waypoints;
        // The pauses of 0.1 s and 0.3 s and 60 units at 150 per second come to about 0.8 s, so
        // after 3 s the mover has long finished its route.
        _runner.RunFor(3);
        Assert.Equal(new Vector3(60, 0, 0), mover.Transform.Position);
        Assert.Equal(1, mover.CurrentWaypointIndex);
        Assert.False(mover.IsMovingToPoint);
        Assert.Equal(new Color(0, 1, 0, 1), sprite.Color);
    }

    [Fact]
    public void A_route_of_one_waypoint_stands_on_it()
    {
        var (mover, _) = Mover(new Vector3(5, 5, 0));
        mover.AddWaypoint(30, 40, 0.5f);
        mover.movementMode = MovementMode.Waypoints;
        _runner.RunFor(1);
        Assert.Equal(new Vector3(30, 40, 0), mover.Transform.Position);
        // With no second point to go to, the index stays at 0 instead of advancing past the list.
        Assert.Equal(0, mover.CurrentWaypointIndex);
    }

    [Fact]
    public void Back_and_forth_pauses_at_each_end_then_turns()
    {
        var (mover, sprite) = Mover(Vector3.Zero, MovementMode.PointToPoint);
        mover.SetEndPoint(60, 0);
        // 60 units take at most 0.4 s, so at 0.5 s the mover has arrived and is still in its
        // pause; one second later it is on its way back.
        _runner.RunFor(0.5);
        Assert.Equal(new Vector3(60, 0, 0), mover.Transform.Position);
        Assert.Equal(new Color(0, 1, 0, 1), sprite.Color);
        _runner.RunFor(1);
        Assert.True(mover.Transform.Position.X < 60);
        Assert.Equal(new Color(0, 1, 1, 1), sprite.Color);
    }

    [Fact]
    public void Turning_the_looping_on_while_the_mover_waits_at_a_point_starts_the_next_leg()
    {
        var (mover, sprite) = Mover(Vector3.Zero, MovementMode.PointToPoint);
        mover.loopPointToPoint = false;
        mover.SetEndPoint(60, 0);
        _runner.RunFor(2);
        Assert.Equal(new Vector3(60, 0, 0), mover.Transform.Position);
        Assert.False(mover.IsMovingToPoint);

        // The assignment itself starts the way back: the two checks below run before any further
        // frame.
        mover.loopPointToPoint = true;

        Assert.True(mover.IsMovingToPoint);
        Assert.Equal(new Color(0, 1, 1, 1), sprite.Color);
        _runner.RunFor(0.2);
        Assert.True(mover.Transform.Position.X < 60);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void A_stay_time_that_is_not_positive_is_none_and_the_mover_then_stays_at_the_first_point_it_reaches(float asked, float kept)
    {
        var (mover, _) = Mover(Vector3.Zero, MovementMode.PointToPoint);
        mover.SetEndPointStayTime(asked);
        Assert.Equal(kept, mover.endPointStayTime);
        mover.SetEndPoint(60, 0);
        // Past the first arrival (about 0.35 s) and its pause, well before the second arrival.
        _runner.RunFor(1);
        // With a stay of 0.4 s the mover leaves at about 0.75 s and would arrive again at about
        // 1.1 s, so at 1 s it is travelling. With 0 it never sets off again, and -1 is stored as
        // 0.
        Assert.Equal(kept > 0, mover.IsMovingToPoint);
        if (kept == 0) Assert.Equal(new Vector3(60, 0, 0), mover.Transform.Position);
    }

    [Fact]
    public void The_key_A_restarts_the_movement()
    {
        var (mover, _) = Mover(Vector3.Zero, MovementMode.PointToPoint);
        _runner.RunFor(0.3);
        Assert.NotEqual(Vector3.Zero, mover.Transform.Position);
        Input.SetKey(KeyCode.A, true);
        try
        {
            _runner.RunFrame();
            // The restart puts the mover back at its start, so after this frame it can be one
            // diagonal step away at most, about 2.121.
            var afterRestart = 150f * 0.02f / MathF.Sqrt(2);
            Assert.InRange(mover.Transform.Position.X, 0, afterRestart + 0.001f);
        }
        finally { Input.SetKey(KeyCode.A, false); }
    }
}
