/*
 * Holds keys, runs a frame and reads the axis, which depends on Input's static key state. Keys are
 * released again before a test ends.
 */
using Engine.Headless;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Platform;

public sealed class InputAxisTests
{
    private readonly HeadlessRunner _runner = new();

    /// <summary>
    /// Opposite keys cancel, so left arrow and D give -1 + 1 = 0. Two keys for the same side do not
    /// add up: A with left arrow stays at -1.
    /// </summary>
    [Theory]
    [InlineData(new KeyCode[0], 0f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -1f)]
    [InlineData(new[] { KeyCode.A }, -1f)]
    [InlineData(new[] { KeyCode.RightArrow }, 1f)]
    [InlineData(new[] { KeyCode.D }, 1f)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.D }, 0f)]
    [InlineData(new[] { KeyCode.A, KeyCode.LeftArrow }, -1f)]
    [InlineData(new[] { KeyCode.W, KeyCode.Space }, 0f)]
    public void The_horizontal_axis_follows_the_held_arrows_and_A_and_D(KeyCode[] held, float expected)
    {
        foreach (var key in held) Input.SetKey(key, true);
        _runner.RunFrame();
        Assert.Equal(expected, Input.AxisValue("Horizontal"));

        foreach (var key in held) Input.SetKey(key, false);
        _runner.RunFrame();
        Assert.Equal(0f, Input.AxisValue("Horizontal"));
    }

    [Fact]
    public void An_axis_that_is_not_set_up_reads_0_and_is_logged_once()
    {
        using var log = new LogRecorder();
        // D is held so that the 0 below comes from the unknown axis and not from idle keys.
        Input.SetKey(KeyCode.D, true);
        _runner.RunFrame();

        Assert.Equal(0f, Input.AxisValue("Sideways"));
        Assert.Equal(0f, Input.AxisValue("Sideways"));
        Input.SetKey(KeyCode.D, false);

        Assert.Single(log.Errors, e => e.Contains("'Sideways'"));
    }
}
