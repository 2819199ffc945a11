/*
 * Checks the ping average over a window of two samples, from the empty state through to the
 * rounding of the mean.
 */
using Host.Boot;

namespace Host.Tests.Boot;

public class PingAverageTests
{
    [Fact]
    public void The_two_newest_samples_are_kept_and_averaged()
    {
        var ping = new PingAverage();
        Assert.Equal((0, ""), (ping.Value, ping.Text));

        ping.Add(10);
        Assert.Equal((10, "10ms"), (ping.Value, ping.Text));
        ping.Add(20);
        ping.Add(60);

        // Newest first: after 10, 20 and 60 the 10 has dropped out, leaving a sum of 80 and a mean
        // of 40.
        Assert.Equal([60, 20], ping.Samples);
        Assert.Equal(80, ping.Sum);
        Assert.Equal(40, ping.Value);
        Assert.Equal("40ms", ping.Text);
    }

    [Fact]
    public void The_mean_is_an_integer_division()
    {
        var ping = new PingAverage();
        ping.Add(10);
        ping.Add(15);
        // 10 + 15 = 25, and 25 / 2 drops the half.
        Assert.Equal(12, ping.Value);
    }
}
