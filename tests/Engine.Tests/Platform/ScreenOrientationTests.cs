/*
 * Checks that the allowed orientations decide whether a portrait screen swaps its sides, and that
 * a new HeadlessRunner resets these static Screen settings.
 */
using Engine.Headless;
using Engine.Platform;

namespace Engine.Tests.Platform;

public class ScreenOrientationTests
{
    /// <summary>
    /// The screen starts at 720 × 1280. Without a portrait way allowed it becomes 1280 × 720; with
    /// Portrait among the allowed ways it stays as it is.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientations.AnyLandscape, 1280, 720)]
    [InlineData(ScreenOrientations.LandscapeLeft, 1280, 720)]
    [InlineData(ScreenOrientations.Portrait | ScreenOrientations.AnyLandscape, 720, 1280)]
    [InlineData(ScreenOrientations.All, 720, 1280)]
    public void A_screen_that_forbids_both_portrait_ways_turns_landscape(ScreenOrientations allowed, int width, int height)
    {
        _ = new HeadlessRunner(screenWidth: 720, screenHeight: 1280);
        Screen.AllowedOrientations = allowed;
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_new_frame_loop_allows_every_way_again()
    {
        _ = new HeadlessRunner();
        Screen.AllowedOrientations = ScreenOrientations.AnyLandscape;
        Screen.TurnsWithDevice = true;
        _ = new HeadlessRunner();
        Assert.Equal((ScreenOrientations.All, false), (Screen.AllowedOrientations, Screen.TurnsWithDevice));
        // The default runner's screen is portrait, so a height above the width shows that the
        // forced turn is gone.
        Assert.True(Screen.Height > Screen.Width);
    }
}
