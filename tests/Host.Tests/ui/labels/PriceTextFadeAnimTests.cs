/*
 * Checks the looping fade of price texts in PriceTextFadeAnim by moving the engine clock to chosen
 * moments and reading the label's text and alpha. Price builds a label with the animation, Play
 * starts it, and RunTo goes to an absolute time, so sample points can be read directly as
 * positions in the cycle.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Host.UI.Labels;

namespace Host.Tests.UI.Labels;

public class PriceTextFadeAnimTests
{
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.01);

    private static (Text Label, PriceTextFadeAnim Anim) Price()
    {
        var go = new GameObject("price", typeof(RectTransform));
        var label = go.AddComponent<Text>();
        label.Color = new Color(1, 1, 0, 1);
        return (label, go.AddComponent<PriceTextFadeAnim>());
    }

    /// <summary>
    /// Takes a time on the engine clock, not a duration, and runs only what is left until then; it
    /// must lie ahead of the current time.
    /// </summary>
    private void RunTo(double seconds) => _runner.RunFor(seconds - Time.ElapsedAsDouble);

    /// <summary>
    /// Each text takes two seconds: half a second in, one second held, half a second out. So 0.25
    /// and 1.75 are halfway through a fade, 2.25 is the same point for the second text, and 4.25 is
    /// 0.25 of the next round.
    /// </summary>
    [Theory]
    [InlineData(0.25, "$9.99", 0.5)]
    [InlineData(1.0, "$9.99", 1.0)]
    [InlineData(1.75, "$9.99", 0.5)]
    [InlineData(2.25, "HK$78", 0.5)]
    [InlineData(3.0, "HK$78", 1.0)]
    [InlineData(4.25, "$9.99", 0.5)]
    public void Two_texts_with_the_defaults_take_turns_over_four_seconds(double at, string shown, float alpha)
    {
        var (label, anim) = Price();
        anim.Play("$9.99", "HK$78");
        RunTo(at);
        Assert.Equal(shown, label.Content);
        Assert.Equal(alpha, label.Color.A, 1);
        // Only alpha may change; the label's own colour has to stay.
        Assert.Equal(1f, label.Color.G);
    }

    /// <summary>
    /// The phase comes from the shared clock and not from the moment of Play. Counted from its own
    /// start at 1.3, the second label would be at 0.95 and still show "$1".
    /// </summary>
    [Fact]
    public void Labels_started_at_different_moments_show_the_same_phase()
    {
        var (first, a) = Price();
        a.Play("$1", "HK$8");
        RunTo(1.3);
        var (second, b) = Price();
        b.Play("$1", "HK$8");
        RunTo(2.25);
        Assert.Equal("HK$8", second.Content);
        Assert.Equal(first.Content, second.Content);
        Assert.Equal(first.Color.A, second.Color.A, 3);
    }

    [Fact]
    public void A_text_set_by_someone_else_makes_the_label_opaque_and_ends_the_loop()
    {
        var (label, anim) = Price();
        anim.Play("$1", "HK$8");
        RunTo(0.2);
        Assert.True(label.Color.A < 1);
        label.Content = "Sold out";
        _runner.RunFrames(2);
        Assert.Equal(1f, label.Color.A);
        Assert.False(anim.IsRunning);
        // At 2.5 s a running loop would be showing "HK$8", so the unchanged text proves it has
        // ended.
        RunTo(2.5);
        Assert.Equal("Sold out", label.Content);
    }

    [Fact]
    public void Negative_durations_become_zero_and_a_phase_of_no_length_is_skipped_not_divided_by()
    {
        var (label, anim) = Price();
        anim.SetDuration(-1, 2, 0);
        Assert.Equal((0f, 2f, 0f), (anim.fadeInDuration, anim.keepDuration, anim.fadeOutDuration));
        anim.Play("$1");
        // 300 frames are 3 s, enough to pass the end of the 2 s hold, where the zero-length fades
        // meet.
        for (var i = 0; i < 300; i++)
        {
            _runner.RunFrame();
            Assert.False(float.IsNaN(label.Color.A));
            Assert.Equal(1f, label.Color.A);
        }
    }

    [Fact]
    public void A_request_is_replayed_when_the_label_is_enabled_again()
    {
        var (label, anim) = Price();
        anim.Play("$1");
        _runner.RunFrame();
        anim.Enabled = false;
        Assert.False(anim.IsRunning);
        // No second Play: the component has to keep the request while disabled.
        anim.Enabled = true;
        Assert.True(anim.IsRunning);
    }
}
