/*
 * Checks the arithmetic behind the frame-rate display without a loop. Frames are fed in with
 * AddFrame, and Measure then turns those gathered so far into a rate, a text and a colour for the
 * given target.
 */
using Engine.Rendering;
using Host.Boot;

namespace Host.Tests.Boot;

public class FrameRateMeterTests
{
    /// <summary>
    /// The targets 120 and -1 get the same threshold as 30.
    /// </summary>
    [Theory]
    [InlineData(60, 40)]
    [InlineData(45, 30)]
    [InlineData(30, 28)]
    [InlineData(120, 28)]
    [InlineData(-1, 28)]
    public void The_threshold_follows_the_target_frame_rate(int target, float threshold) => Assert.Equal(threshold, FrameRateMeter.Threshold(target));

    /// <summary>
    /// 29 frames in one second give 29.0, above 28; 279 frames in ten seconds give 27.9, just below
    /// it.
    /// </summary>
    [Theory]
    [InlineData(29, 1.0f, "29.0", true)]
    [InlineData(279, 10.0f, "27.9", false)]
    public void At_a_target_of_30_the_rate_is_green_from_28(int frames, float seconds, string text, bool good)
    {
        var meter = new FrameRateMeter();
        for (var i = 0; i < frames; i++) meter.AddFrame(seconds / frames);
        meter.Measure(targetFrameRate: 30);

        Assert.Equal(text, meter.RateText);
        Assert.Equal(good ? Color.Green : Color.Red, meter.Color);
    }

    [Fact]
    public void Each_measurement_counts_only_the_frames_since_the_last_one()
    {
        var meter = new FrameRateMeter();
        // Measuring with no frames keeps the rate at 0 and the colour white.
        meter.Measure(60);
        Assert.Equal(("0", 0f, Color.White), (meter.RateText, meter.Rate, meter.Color));

        for (var i = 0; i < 30; i++) meter.AddFrame(1 / 60f);
        meter.Measure(60);
        Assert.Equal(60f, meter.Rate, 0.01f);

        // Ten frames of 1/20 s give 20. Had the earlier 30 frames been kept, 40 frames in one
        // second would give 40.
        for (var i = 0; i < 10; i++) meter.AddFrame(1 / 20f);
        meter.Measure(60);
        Assert.Equal(20f, meter.Rate, 0.01f);
        Assert.Equal(Color.Red, meter.Color);
    }

    [Fact]
    public void The_memory_text_is_in_megabytes_with_the_clamped_decimals()
    {
        var meter = new FrameRateMeter();
        Assert.Equal("1.5MB\n3.0MB\n7AS\n2BD", meter.MemoryText(1572864, 3145728, 7, 2));
        // Negative decimals act as 0, so 1.5 is rounded to 2; the value 20 further down is cut to
        // ten decimals.
        meter.Decimals = -3;
        Assert.Equal("2MB\n3MB\n0AS\n0BD", meter.MemoryText(1572864, 3145728, 0, 0));
        meter.Decimals = 20;
        Assert.StartsWith("1.5000000000MB\n", meter.MemoryText(1572864, 0, 0, 0));
    }
}
