/*
 * Drives the frame-rate overlay through a headless loop and checks its colour, text, timing,
 * dragging and hiding. NewLoop builds a runner with a fixed frame time and AddOverlay then puts an
 * Fps component into it, so a test that needs a target rate or asset counts sets them between the
 * two calls. After running frames, the tests read what was drawn from Gui.LastFrame and compare it
 * with the component's own fields. The fixed step makes every expected rate and latency a plain
 * division or multiple of the frame time.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.ImmediateGui;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Text;
using Host.Boot;

namespace Host.Tests.Boot;

public class FpsTests
{
    private HeadlessRunner _runner = null!;

    private Fps Overlay(double step = 0.02)
    {
        NewLoop(step);
        return AddOverlay();
    }

    private void NewLoop(double step)
    {
        _runner = new HeadlessRunner(step, screenWidth: 450, screenHeight: 800);
        _runner.Loop.Renderer = new HeadlessRenderer(_runner.Loop);
    }

    private static Fps AddOverlay()
    {
        var plugins = new GameObject("Plugins");
        return new GameObject(PluginNames.Fps, plugins.Transform).AddComponent<Fps>();
    }

    /// <summary>
    /// Single throws unless the last frame drew exactly one text, so each use also checks that
    /// count.
    /// </summary>
    private static GuiCommand Label => Gui.LastFrame.Texts.Single();

    /// <summary>
    /// The rates lie on either side of each target's threshold. With a target of 45 the threshold
    /// is 30, so 31 turns green and 29 red.
    /// </summary>
    [Theory]
    [InlineData(60, 50, true)]
    [InlineData(60, 35, false)]
    [InlineData(45, 31, true)]
    [InlineData(45, 29, false)]
    [InlineData(30, 29, true)]
    [InlineData(30, 25, false)]
    public void The_window_is_red_below_the_threshold_of_the_target_frame_rate(int target, int rate, bool good)
    {
        // The frame time is the inverse of the wanted rate, so 50 gives 0.02 s and the overlay
        // must measure 50.0.
        NewLoop(1.0 / rate);
        Application.TargetFrameRate = target;
        var fps = AddOverlay();
        _runner.RunFrames(2);
        Assert.Equal(Color.White, fps.color);
        Assert.Single(Gui.LastFrame.Rects); // red until the first measurement

        // Just longer than the half-second period, so one measurement has replaced the initial
        // white state.
        _runner.RunFor(0.6);

        Assert.Equal(good ? Color.Green : Color.Red, fps.color);
        Assert.Equal(rate.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), fps.sFPS);
        var background = Gui.LastFrame.Rects.SingleOrDefault();
        if (good) Assert.Null(background.Texture);
        else Assert.Equal(new Color32(255, 0, 0), background.Texture!.GetPixel(0, 0));
        Assert.Equal((Color.White, TextPlacement.MiddleCenter), (Label.Color, Label.Alignment));
    }

    [Fact]
    public void The_figures_change_only_every_half_second_of_the_clock()
    {
        var fps = Overlay(0.02);
        var changedAt = new List<double>();
        // Runs at one frame time until the shown rate changes; a new frame time then starts with the next period.
        string RunUntilChange(double step)
        {
            // The step changes right after a measurement, so each period holds frames of one
            // length and the rate comes out exact, as in 1 / 0.04 = 25.
            _runner.Step = TimeSpan.FromSeconds(step);
            var shown = fps.sFPS;
            Assert.True(_runner.RunUntil(() => fps.sFPS != shown, limitSeconds: 2));
            changedAt.Add(Time.RealtimeSinceStartupAsDouble);
            return fps.sFPS;
        }

        Assert.Equal("50.0", RunUntilChange(0.02));
        Assert.Equal("25.0", RunUntilChange(0.04));
        Assert.Equal("50.0", RunUntilChange(0.02));

        // A period ends on the first frame at or after half a second, so it may overrun by up to
        // one frame, 0.04 s at the longest step.
        Assert.InRange(changedAt[0], 0.5, 0.54);
        Assert.InRange(changedAt[1] - changedAt[0], 0.5, 0.54);
        Assert.InRange(changedAt[2] - changedAt[1], 0.5, 0.54);
        Assert.StartsWith("50.0 FPS\n", Label.Text);
    }

    [Fact]
    public void The_text_holds_the_rate_the_memory_the_asset_counts_and_the_mean_latency()
    {
        NewLoop(0.02);
        Fps.AssetCounts = () => (7, 3);
        var fps = AddOverlay();
        // Before the first measurement the rate reads 0, and with no latency recorded the ms line
        // is absent.
        _runner.RunFrames(1);
        Assert.Matches(@"^0 FPS\n\d+\.\dMB\n\d+\.\dMB\n7AS\n3BD$", Label.Text);

        fps.addPing(); // no measurement running: nothing is kept
        fps.addLastTime();
        // Six frames of 20 ms give a latency of 120 ms; the two frames after the next addLastTime
        // give 40 ms.
        _runner.RunFrames(6);
        fps.addPing();
        fps.addLastTime();
        _runner.RunFrames(2);
        fps.addPing();
        _runner.RunFor(0.5);

        // 40 stands ahead of 120 although it was measured later. The mean is (40 + 120) / 2 = 80.
        Assert.Equal([40, 120], Fps.pingList);
        Assert.Equal(80, fps.getPingValue());
        Assert.Matches(@"^50\.0 FPS\n\d+\.\dMB\n\d+\.\dMB\n7AS\n3BD\n80ms$", Label.Text);
        Assert.Equal(Label.Text, fps.Text);
    }

    /// <summary>
    /// The pointer moves by 50 on both axes. A window at 80, 70 therefore ends at 130, 120 when
    /// dragging is allowed and stays put otherwise.
    /// </summary>
    [Theory]
    [InlineData(true, 130, 120)]
    [InlineData(false, 80, 70)]
    public void The_window_drags_from_anywhere_on_it_when_allowed(bool allowDrag, float x, float y)
    {
        var fps = Overlay();
        fps.allowDrag = allowDrag;
        _runner.RunFrames(2);

        Point(100, 100, pressed: true);
        Point(150, 150, pressed: true);
        Point(150, 150, pressed: false);

        Assert.Equal(new Rect(x, y, 75, 90), fps.startRect);
        Assert.Equal(fps.startRect, Gui.LastFrame.Windows.Single().Rect);
    }

    [Fact]
    public void Nothing_is_drawn_while_the_overlay_is_hidden()
    {
        Overlay();
        Fps.isshow = false;
        _runner.RunFrames(2);
        Assert.Empty(Gui.LastFrame.Commands);
    }

    /// <summary>
    /// Takes y measured from the top, as the window rectangles are, and flips it for Input. One
    /// frame runs per call so that the overlay sees each pointer state separately.
    /// </summary>
    private void Point(float x, float y, bool pressed)
    {
        Input.SetPointer(new Vector2(x, Screen.Height - y));
        Input.SetMouseButton(0, pressed);
        _runner.RunFrame();
    }
}
