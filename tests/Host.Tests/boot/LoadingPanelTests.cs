/*
 * Drives the loading panel by hand and checks its progress bar, closing delays, version texts and
 * notices. The constructor loads the boot scene, removes the boot component, shows the panel and
 * registers a callback that counts finishes in _finished. Tests then call the static MainProcess
 * methods and run frames or seconds to see the effect. Delays are checked from both sides, with
 * one run that stops just short of the moment and a second that passes it.
 */
using Engine.Core;
using Engine.UI;
using Host.Boot;
using Host.UI.Widgets;

namespace Host.Tests.Boot;

/// <summary>The loading panel of the boot scene, with the boot component taken out so that the tests drive it.</summary>
public class LoadingPanelTests : BootTestBase
{
    private readonly MainProcess _panel;
    private int _finished;

    public LoadingPanelTests()
    {
        GameSetting.LanguageSign = "Cnft"; // the build's edition: no background fade gates the bar
        LoadBootScene();
        EngineObject.DestroyImmediate(GameObject.Find("GameStart"));
        _panel = MainProcess.Instance!;
        MainProcess.Show();
        // Registered after Show; a test that hides the panel has to register again, because Hide
        // drops the callbacks.
        MainProcess.SetFinishCallback(() => _finished++);
    }

    private static string Percent => TextAt("UIRoot/UICanvas/LoadingPanel/TipsContent/_txtProgress").Content;

    [Fact]
    public void A_bar_animation_reaches_its_value_in_the_given_frames_through_every_percent()
    {
        var seen = new HashSet<string>();
        // 0.4 over 200 frames is 0.002 a frame on average, or five frames for each percent, so no
        // percent may be skipped.
        MainProcess.SetProgress(0.4f, 200);
        for (var i = 0; i < 199; i++)
        {
            Runner.RunFrame();
            seen.Add(Percent);
        }
        // After 199 frames the bar is still short of its value; the 200th must bring it there.
        Assert.True(_panel.GetProgressValue() < 0.4f);
        Runner.RunFrame();
        Assert.Equal(0.4f, _panel.GetProgressValue(), 4);
        Assert.Equal("40%", Percent);
        for (var p = 1; p <= 39; p++) Assert.Contains($"{p}%", seen);
    }

    [Fact]
    public void A_lower_value_is_set_at_once()
    {
        MainProcess.SetProgress(0.5f, 0);
        // The target lies below the current 0.5, so the 100 frames are ignored and the bar drops
        // without an animation.
        MainProcess.SetProgress(0.3f, 100);
        Assert.Equal(0.3f, _panel.GetProgressValue(), 4);
        Assert.Equal("30%", Percent);
    }

    [Fact]
    public void Setting_the_end_at_once_closes_the_panel_three_tenths_of_a_second_later()
    {
        MainProcess.SetProgress(1, 0);
        // 0.28 s is just short of the 0.3 s delay and the next 0.04 s passes it. The extra second
        // at the end shows that the callback does not run twice.
        Runner.RunFor(0.28);
        Assert.Equal(0, _finished);
        Runner.RunFor(0.04);
        Assert.Equal(1, _finished);
        Assert.False(_panel.GameObject.ActiveSelf);
        Runner.RunFor(1);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void An_animation_that_arrives_at_the_end_closes_two_tenths_of_a_second_after()
    {
        MainProcess.SetProgress(1, 10);
        Runner.RunFrames(10);
        Assert.Equal(1f, _panel.GetProgressValue(), 4);
        // The delay after an animation is 0.2 s, shorter than for a value set at once; 0.18 s and
        // 0.22 s lie on either side of it.
        Runner.RunFor(0.18);
        Assert.Equal(0, _finished);
        Runner.RunFor(0.04);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void In_the_default_language_edition_nothing_moves_until_the_background_has_faded()
    {
        GameSetting.LanguageSign = "CN";
        // The constructor loaded the scene under the other edition, so it is loaded again here.
        // The local panel is used because _panel belongs to the first load.
        LoadBootScene();
        EngineObject.DestroyImmediate(GameObject.Find("GameStart"));
        var panel = MainProcess.Instance!;
        MainProcess.Show();
        MainProcess.SetProgress(0.5f, 10);
        var fade = GameObject.Find("UIRoot/UICanvas/LoadingPanel/BG", includeInactive: true)!.GetComponent<ImageFadeOut>()!;

        // The ten-frame animation would be long over by now, so a value of 0 shows that the fade
        // holds it back.
        Runner.RunFor(1.5);
        Assert.False(fade.fadeOver);
        Assert.Equal(0f, panel.GetProgressValue());

        Runner.RunUntil(() => fade.fadeOver, limitSeconds: 2);
        // The animation still takes its full ten frames, counted from the end of the fade.
        Runner.RunFrames(10);
        Assert.Equal(0.5f, panel.GetProgressValue(), 4);
    }

    /// <summary>
    /// The text is cut at its last dot, so 2.3 becomes 2; without a dot it is shown whole, and an
    /// empty version gives an empty suffix.
    /// </summary>
    [Theory]
    [InlineData("1.0.1.0", "1.0.1")]
    [InlineData("2.3", "2")]
    [InlineData("7", "7")]
    [InlineData("", "")]
    public void Versions_are_shown_without_their_last_part(string version, string shown)
    {
        MainProcess.SetVersion(version, version);
        Assert.Equal("本地版本：" + shown, TextAt("UIRoot/UICanvas/LoadingPanel/RightDown/_localVersion").Content);
        Assert.Equal("最新版本：" + shown, TextAt("UIRoot/UICanvas/LoadingPanel/RightDown/_serverVersion").Content);
    }

    [Fact]
    public void Notice_buttons_run_their_callback_once_and_hide_the_notice()
    {
        var left = 0;
        var right = 0;
        MainProcess.ShowNotice2("message", "left", () => left++, "right", () => right++);
        Assert.True(Notice.ActiveSelf);
        // The two-button notice hides the single OK button.
        Assert.False(NoticeButton("_btnOK").GameObject.ActiveSelf);

        NoticeButton("_btnLeft").OnClick.Invoke();
        Assert.False(Notice.ActiveSelf);
        // The second click finds no callback left, so the count stays at one.
        NoticeButton("_btnLeft").OnClick.Invoke();
        Assert.Equal((1, 0), (left, right));
    }

    [Fact]
    public void The_clear_cache_prompt_clears_once_and_wires_afresh_each_time()
    {
        var clears = 0;
        // The counter replaces the real clearing of the cache, so the test can tell how often it
        // was asked for.
        BootHandOvers.ClearCacheFiles = () => clears++;
        var remove = GameObject.Find("UIRoot/UICanvas/LoadingPanel/LeftUpper/btnRemoveCnft", includeInactive: true)!.GetComponent<Button>()!;

        remove.OnClick.Invoke();
        Assert.StartsWith("该功能会清除游戏缓存", NoticeText);
        Assert.Equal("重启游戏", NoticeButtonText("_btnLeft"));
        Assert.Equal("取消", NoticeButtonText("_btnRight"));
        NoticeButton("_btnLeft").OnClick.Invoke();
        NoticeButton("_btnLeft").OnClick.Invoke();
        Assert.Equal(1, clears);

        // Opens the prompt again and cancels, which must not clear. The third opening shows that
        // the left button works anew after both outcomes.
        remove.OnClick.Invoke();
        NoticeButton("_btnRight").OnClick.Invoke();
        Assert.Equal(1, clears);
        remove.OnClick.Invoke();
        NoticeButton("_btnLeft").OnClick.Invoke();
        Assert.Equal(2, clears);
    }

    [Fact]
    public void Hide_drops_the_finish_callbacks()
    {
        // Hide discards the callback set in the constructor, so the bar can reach its end later
        // without the count rising.
        MainProcess.Hide();
        MainProcess.Show();
        MainProcess.SetProgress(1, 0);
        Runner.RunFor(1);
        Assert.Equal(0, _finished);
    }

    [Fact]
    public void A_close_pending_when_the_panel_is_hidden_does_not_close_it_when_shown_again()
    {
        MainProcess.SetProgress(1, 0);
        // Hides the panel before the 0.3 s closing delay has passed; the second that follows gives
        // a leftover close time to fire.
        MainProcess.Hide();
        Runner.RunFor(1);
        MainProcess.Show();
        MainProcess.SetFinishCallback(() => _finished++);
        // Half way does not close the panel by itself, so a closed panel could only come from the
        // earlier request.
        MainProcess.SetProgress(0.5f, 0);
        Runner.RunFor(1);
        Assert.True(_panel.GameObject.ActiveSelf);
        Assert.Equal(0, _finished);
    }
}
