/*
 * Checks the two ways MathUtil approaches a target: a step of capped length, in float and Vector3
 * form, and a damped follow whose velocity the caller carries from call to call by reference.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public class StepAndDampTests
{
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    public void Step_towards_moves_by_at_most_the_distance_and_never_past(float from, float to, float max, float expected)
    {
        Assert.Equal(expected, MathUtil.StepTowards(from, to, max), 5);
        Assert.Equal(new Vector3(expected, 0, 0), MathUtil.StepTowards(new Vector3(from, 0, 0), new Vector3(to, 0, 0), max));
    }

    [Fact]
    public void Damping_arrives_in_about_its_smooth_time_without_overshooting()
    {
        var position = Vector3.Zero;
        var velocity = Vector3.Zero;
        var target = new Vector3(10, -4, 0);
        var maxX = 0f;
        // Sixty steps of 1/60 s make one second, over three smooth times of 0.3 s. The running
        // maximum catches an overshoot that has settled again by the last step.
        for (var i = 0; i < 60; i++)
        {
            position = MathUtil.DampTowards(position, target, ref velocity, 0.3f, 1 / 60f);
            maxX = MathF.Max(maxX, position.X);
        }
        Assert.InRange(position.X, 9.5f, 10f);
        Assert.InRange(position.Y, -4f, -3.8f);
        Assert.True(maxX <= 10f);
        // After one smooth time, a critically damped follower has covered most of the way but not all.
        var half = 0f;
        var v = 0f;
        // 18 steps of 1/60 s are one smooth time of 0.3 s.
        for (var i = 0; i < 18; i++) half = MathUtil.DampTowards(half, 10, ref v, 0.3f, 1 / 60f);
        Assert.InRange(half, 5f, 8f);
    }
}
