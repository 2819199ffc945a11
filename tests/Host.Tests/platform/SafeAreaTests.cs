/*
 * Checks how cutout insets reported on the Android UI thread become the safe area that the main
 * thread reads. AndroidSafeArea installs the listener, WindowInsetsListener.SafeInset holds the
 * latest report in display pixels, and safeArea turns it into a rectangle in render pixels. Tests
 * wait for the UI thread to go idle before they compare results. The last two cover
 * RenderBehindNotchSupport, which writes window attributes on that same thread.
 */
using Engine.Core;
using Engine.Platform;
using Host.Platform;
using Host.Platform.Notch;

namespace Host.Tests.Platform;

public sealed class SafeAreaTests : PlatformTestBase
{
    /// <summary>
    /// The wait covers both the installation and the first report, so a cutout set before this call
    /// is already visible when it returns.
    /// </summary>
    private void Install()
    {
        AndroidSafeArea.InstallListener();
        Android.UiThread.WaitIdle();
    }

    [Fact]
    public void Below_api_28_no_listener_is_installed_and_the_engine_area_is_used()
    {
        // The level is lowered before the component is added, because the choice between listener
        // and engine area is made from it.
        Android.Device.ApiLevel = 27;
        Screen.SafeArea = new Rect(0, 40, 720, 1200);
        new GameObject("safe").AddComponent<AndroidSafeArea>();
        Runner.RunFrames(1);
        Assert.False(Android.Device.HasInsetsListener);
        Assert.Equal(new Rect(0, 40, 720, 1200), AndroidSafeArea.safeArea);
    }

    [Fact]
    public void Without_a_cutout_the_safe_area_is_the_full_screen()
    {
        // A cutout of 80 is reported first, so the test shows that clearing it resets the stored
        // insets and does not merely find them at their starting value.
        Android.Device.SetCutout(0, 80, 0, 0);
        Install();
        Android.Device.ClearCutout();
        Android.UiThread.WaitIdle();
        Assert.True(Android.Device.HasInsetsListener);
        Assert.Equal(default, WindowInsetsListener.SafeInset);
        Assert.Equal(new Rect(0, 0, 720, 1280), AndroidSafeArea.safeArea);
    }

    /// <summary>
    /// The render height is 960 of 1280 display pixels, a factor of 0.75, so the top inset of 120
    /// becomes 90 and leaves a height of 870. Y stays 0 because the rectangle is measured from the
    /// bottom edge. SafeInset itself keeps the unscaled 120.
    /// </summary>
    [Fact]
    public void Insets_of_the_native_display_are_scaled_to_the_render_size()
    {
        Screen.SetSize(540, 960);
        Android.Device.DisplayWidth = 720;
        Android.Device.DisplayHeight = 1280;
        Install();
        Android.Device.SetCutout(0, 120, 0, 0);
        Android.UiThread.WaitIdle();
        Assert.Equal(new WindowInsetsListener.Insets(0, 120, 0, 0), WindowInsetsListener.SafeInset);
        Assert.Equal(new Rect(0, 0, 540, 870), AndroidSafeArea.safeArea);
    }

    /// <summary>
    /// The factor is 360 / 720 = 0.5. The first row rules out rounding half up, which would give 3,
    /// and the second rules out truncation, which would give 3 instead of 4.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]  // 2.5 goes to the even 2
    [InlineData(7, 4)]  // 3.5 goes to the even 4
    public void Scaled_insets_round_half_to_even(int left, float expectedX)
    {
        Screen.SetSize(360, 640);
        Android.Device.DisplayWidth = 720;
        Android.Device.DisplayHeight = 1280;
        Android.Device.SetCutout(left, 0, 0, 0);
        Install();
        Assert.Equal(expectedX, AndroidSafeArea.safeArea.X);
    }

    /// <summary>
    /// Display and render sizes are left as they start, so these rows do not show whether the
    /// height would be scaled.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(48, 48)]
    public void The_notch_height_is_the_bottom_inset(int bottom, int expected)
    {
        Android.Device.SetCutout(0, 0, 0, bottom);
        Install();
        Assert.Equal(expected, SDKManager.Instance.GetNotchHeight());
    }

    [Fact]
    public void Readers_on_the_main_thread_never_see_a_mix_of_two_reports()
    {
        Install();
        for (var i = 0; i < 2000; i++)
        {
            if (i % 2 == 0) Android.Device.SetCutout(1, 2, 3, 4);
            else Android.Device.SetCutout(10, 20, 30, 40);
        }
        // The marker is posted behind the reports, so once it is set they have all been delivered.
        // The last index, 1999, is odd, which makes 10, 20, 30, 40 the final value.
        var done = false;
        Android.UiThread.Post(() => Volatile.Write(ref done, true));
        while (!Volatile.Read(ref done))
        {
            // One read gives all four numbers. The default value is allowed because the loop may
            // start before the first report has landed.
            var s = WindowInsetsListener.SafeInset;
            Assert.True(s == default || s == new WindowInsetsListener.Insets(1, 2, 3, 4) || s == new WindowInsetsListener.Insets(10, 20, 30, 40), s.ToString());
        }
        Assert.Equal(new WindowInsetsListener.Insets(10, 20, 30, 40), WindowInsetsListener.SafeInset);
    }

    /// <summary>
    /// Switching off is a write of its own, mode 2, and not a skipped one. Single below also
    /// demands that the attributes are written once.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Drawing_behind_the_notch_writes_the_window_attributes_on_the_ui_thread(bool enabled, int mode)
    {
        new GameObject("notch").AddComponent<RenderBehindNotchSupport>().RenderBehindNotch = enabled;
        Runner.RunFrames(1);
        Android.UiThread.WaitIdle();
        Assert.Equal(mode, Android.Device.CutoutMode);
        Assert.Equal(Android.UiThread.ThreadId, Android.Calls.Single(c => c.Member == "setAttributes").ThreadId);
        Assert.DoesNotContain(Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_write_back_still_waiting_when_the_component_goes_completes()
    {
        var notch = new GameObject("notch").AddComponent<RenderBehindNotchSupport>();
        using var hold = new ManualResetEventSlim();
        // Blocks the UI thread so that the write stays queued until the component is gone. The
        // event must be set before WaitIdle, which could otherwise not return.
        Android.UiThread.Post(() => hold.Wait());
        notch.SetRenderBehindNotch(true);
        EngineObject.DestroyImmediate(notch.GameObject);
        hold.Set();
        Android.UiThread.WaitIdle();
        Runner.RunFrames(1);
        Assert.Equal(1, Android.Device.CutoutMode);
        Assert.DoesNotContain(Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
