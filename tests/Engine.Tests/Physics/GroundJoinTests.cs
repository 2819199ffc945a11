using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A runner's box, its corners cut, sliding across the joins of ground boxes at a steady speed.</summary>
public class GroundJoinTests
{
    private const float Speed = 4;

    /// <summary>Sets the body's horizontal speed each physics step, as a game's runner does.</summary>
    private sealed class Run : Behaviour
    {
        public float Direction;
        protected internal override void FixedUpdate()
        {
            var body = GetComponent<Body2D>()!;
            body.Velocity = new Vector2(Direction * Speed, body.Velocity.Y);
        }
    }

    private static void Ground(float left, float right, float top, float height = 1)
    {
        var box = new GameObject("Ground").AddComponent<BoxShape2D>();
        box.Size = new Vector2(right - left, height);
        box.Transform.Position = new Vector3((left + right) / 2, top - height / 2, 0);
    }

    // From x = −6 to 0 one-unit tiles with their tops at 0, then one box to x = 6: its top and its height make the join.
    [Theory]
    [InlineData("flat", 0f, 1f, 1)]
    [InlineData("step up", 0.05f, 1f, 1)]
    [InlineData("step down", -0.05f, 1f, 1)]
    [InlineData("platform edge", 0f, 0.4f, 1)]
    [InlineData("flat", 0f, 1f, -1)]
    [InlineData("step up", 0.05f, 1f, -1)]
    [InlineData("step down", -0.05f, 1f, -1)]
    [InlineData("platform edge", 0f, 0.4f, -1)]
    public void A_runner_with_cut_corners_crosses_every_join_at_full_speed(string join, float secondTop, float secondHeight, int direction)
    {
        _ = join;
        var runner = new HeadlessRunner(stepSeconds: 1 / 50.0);
        for (var x = -6; x < 0; x++) Ground(x, x + 1, 0);
        Ground(0, 6, secondTop, secondHeight);
        var hero = new GameObject("Hero");
        hero.Transform.Position = new Vector3(-5 * direction, (direction > 0 ? 0 : secondTop) + 0.72f, 0);
        var shape = hero.AddComponent<BoxShape2D>();
        shape.Size = new Vector2(0.6f, 1.4f);
        shape.Bevel = new Vector2(0.2f, 0.06f);
        hero.AddComponent<Body2D>().FreezeRotation = true;
        var run = hero.AddComponent<Run>();
        runner.RunFor(0.3);
        var standing = hero.Transform.Position.Y - (direction > 0 ? 0 : secondTop);

        run.Direction = direction;
        var steps = 0;
        while (hero.Transform.Position.X * direction < 4.5f)
        {
            runner.RunFrame();
            Assert.True(++steps < 150, $"stopped at x = {hero.Transform.Position.X}");
            // A join may lift it a little (a step's height while it crosses), never off its feet.
            var ground = hero.Transform.Position.X > 0 ? secondTop : 0;
            Assert.InRange(hero.Transform.Position.Y - standing - ground, -0.06f, 0.12f);
        }
        // 9.5 units at full speed take 119 steps.
        Assert.InRange(steps, 118, 122);
    }
}
