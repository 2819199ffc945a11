/*
 * Checks that the virtual clock behind Time.WallClockUtc advances with simulated frames from a set
 * moment, and begins at the machine's UTC time when none is set.
 */
using Engine.Headless;
using Engine.Loop;

namespace Engine.Tests.Core;

public class WallClockTests
{
    [Fact]
    public void The_headless_wall_clock_moves_with_the_virtual_frames_from_where_a_test_sets_it()
    {
        var runner = new HeadlessRunner(stepSeconds: 0.02);
        var start = new DateTime(2026, 12, 26, 8, 30, 0, DateTimeKind.Utc);
        runner.Clock.SetUtc(start);
        Assert.Equal(start, Time.WallClockUtc);

        // 50 frames of 0.02 s make the one second expected below.
        runner.RunFrames(50);

        Assert.Equal(start.AddSeconds(1), Time.WallClockUtc);
        Assert.Equal(DateTimeKind.Utc, Time.WallClockUtc.Kind);
    }

    [Fact]
    public void An_unset_virtual_wall_clock_starts_at_the_real_time()
    {
        var before = DateTime.UtcNow;
        var clock = new VirtualClock();
        Assert.InRange(clock.Utc, before, DateTime.UtcNow);
    }
}
