/*
 * Covers the platformer outside the levels: first-run values, the level choice, data deletion,
 * damaged settings, the fader between scenes and the safe area. Progress is kept in Preferences
 * under PlatformerStore's keys, and the tests write it with Store or straight into the file before
 * loading the scene that reads it. Every scene change goes through the single FadeInOut.instance,
 * which outlives the scenes and remembers the level asked for in lastRealName. A change therefore
 * takes time, and RunUntilScene waits for it.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using Host.Minigames.Platformer;

namespace Host.Tests.Minigames.Platformer;

public class MenuAndProgressTests : PlatformerTestBase
{
    /// <summary>
    /// A level counts as open when its button shows the same sprite as the script's buttonSprite,
    /// so this reads the picture and not whether a click works.
    /// </summary>
    private static bool[] OpenLevels()
    {
        var open = Get<SelectSceneButtonScript>("SelectSceneButtonScript").buttonSprite;
        return Enumerable.Range(1, 9).Select(n => Get<Image>($"Canvas/SafeAreaPanel/SelectpanelBGImage/Level{n}Button").Sprite == open).ToArray();
    }

    [Fact]
    public void A_fresh_install_stores_the_first_run_values_and_opens_only_level_1()
    {
        Load("MG1_MainMenu");
        // The keys come in the order first-run mark, lives, kunai, stones, cleared levels.
        Assert.Equal([1, 5, 2, 0, 0], PlatformerStore.AllKeys.Select(Stored));
        Click("Canvas/SafeAreaPanel/PlayerButton");
        Assert.True(Get<Animator>("MainMenuPlayer").GetFlag("Run"));
        Assert.False(Find("Canvas/SafeAreaPanel/PlayerButton").ActiveSelf);
        RunUntilScene("MG1_LevelSelect");
        Assert.Equal([true, false, false, false, false, false, false, false, false], OpenLevels());
    }

    [Fact]
    public void With_three_levels_cleared_levels_1_to_4_are_open_and_level_5_does_nothing()
    {
        Store(5, 2, 0, 3);
        Load("MG1_LevelSelect");
        Assert.Equal([true, true, true, true, false, false, false, false, false], OpenLevels());
        Click("Canvas/SafeAreaPanel/SelectpanelBGImage/Level5Button");
        // A fade would have changed the scene well within 3 s, so staying here shows that none was
        // started.
        Runner.RunFor(3);
        Assert.Equal("MG1_LevelSelect", Runner.Loop.Scenes.ActiveScene.Name);
        Assert.False(FadeInOut.instance!.IsFading);
        Click("Canvas/SafeAreaPanel/SelectpanelBGImage/Level4Button");
        RunUntilScene("MG1_Level1");
        // Level 4 is played in the scene MG1_Level1, so only lastRealName tells which level it is.
        Assert.Equal("Level4", FadeInOut.instance!.lastRealName);
    }

    [Fact]
    public void Level_7_plays_in_the_level_scene_and_replay_plays_level_7_again()
    {
        Store(5, 2, 0, 8);
        Load("MG1_LevelSelect");
        Click("Canvas/SafeAreaPanel/SelectpanelBGImage/Level7Button");
        RunUntilScene("MG1_Level1");
        // The new scene is loaded before the fade is over; the time scale is checked only after it
        // has finished.
        Runner.RunFor(1.2);
        Assert.Equal(1f, Time.TimeScale);

        Click("Canvas/SafeAreaPanel/StopButton");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Find("Canvas/SafeAreaPanel/SelectPanel").ActiveSelf);
        Click("Canvas/SafeAreaPanel/SelectPanel/ReplayButton");
        // The panel is looked up again at each poll because the replay loads the scene anew; a
        // closed panel means the fresh one is there.
        Assert.True(Runner.RunUntil(() => Find("Canvas/SafeAreaPanel/SelectPanel") is { ActiveSelf: false }, 5));
        Runner.RunFor(1.2);
        Assert.Equal("MG1_Level1", Runner.Loop.Scenes.ActiveScene.Name);
        Assert.Equal("Level7", FadeInOut.instance!.lastRealName);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Data_deletion_writes_the_first_run_values_at_once_and_leaves_other_keys_alone()
    {
        // All four numbers differ from the first-run values, so each must really be rewritten.
        Store(1, 9, 4, 6);
        Preferences.SetString("language", "EN");
        Load("MG1_MainMenu");
        Click("Canvas/SafeAreaPanel/DataDeleteButton");
        // The question is shown and hidden by moving it: y = -100 is on the screen, 1500 is out of
        // the way.
        Assert.Equal(new System.Numerics.Vector2(0, -100), ((RectTransform)Find("Canvas/SafeAreaPanel/DataDeleteImage").Transform).AnchoredPosition);
        Click("Canvas/SafeAreaPanel/DataDeleteImage/YesButton");

        Assert.Equal([1, 5, 2, 0, 0], PlatformerStore.AllKeys.Select(Stored));
        Assert.Equal("EN", Preferences.GetString("language"));
        Assert.Equal(new System.Numerics.Vector2(0, 1500), ((RectTransform)Find("Canvas/SafeAreaPanel/DataDeleteImage").Transform).AnchoredPosition);
        // The file itself is read, since the values in memory would look right even if nothing had
        // been saved.
        Assert.Contains("\"clearLevel\"", File.ReadAllText(Preferences.FilePath));
        Load("MG1_LevelSelect");
        Assert.Equal([true, false, false, false, false, false, false, false, false], OpenLevels());
    }

    [Fact]
    public void A_damaged_entry_costs_only_itself_and_stored_counts_are_read_within_their_range()
    {
        // The first entry has no value and is the damaged one. The others are whole, with the
        // number written either as text or plainly, and both forms must be read.
        File.WriteAllText(Preferences.FilePath, """
        { "IsFirstTimePlay": { "type": "int" }, "PlayerLife": { "type": "int", "value": "-3" },
          "PlayerKunai": { "type": "int", "value": 4 }, "PlayerStone": { "type": "int", "value": "9" }, "clearLevel": { "type": "int", "value": "12" } }
        """);
        Load("MG1_MainMenu");
        // Not a first run: nothing is written again.
        Assert.Equal([-3, 4, 9, 12], PlatformerStore.AllKeys.Skip(1).Select(k => Preferences.GetInt(k)));
        // The damaged file is kept under this name.
        Assert.True(File.Exists(Preferences.FilePath + ".corrupt"));

        Load("MG1_LevelSelect");
        Assert.All(OpenLevels(), Assert.True);
        EnterLevel(2);
        // The stored -3 lives stay as they are in Preferences but are read as 0, just as 12
        // cleared levels open no more than the nine there are.
        Assert.Equal(["X0", "X4", "X9"], new[] { "lifeText", "kunaiText", "stoneText" }.Select(n => Get<Text>("Canvas/SafeAreaPanel/" + n).Content));
        Assert.Equal((0, 4), (Hero.playerLife, Hero.playerKunai));
    }

    [Fact]
    public void The_fader_persists_and_a_fade_asked_for_while_one_runs_is_dropped()
    {
        Load("MG1_MainMenu");
        var fader = FadeInOut.instance!;
        fader.SceneFadeInOut("MG1_LevelSelect");
        fader.SceneFadeInOut("MG1_MainMenu");
        RunUntilScene("MG1_LevelSelect");
        // A second fade that had only been queued would show itself in these 2 s by going back to
        // the menu.
        Runner.RunFor(2);
        Assert.Equal("MG1_LevelSelect", Runner.Loop.Scenes.ActiveScene.Name);
        Assert.Same(fader, FadeInOut.instance);
        // Coming into another scene must not leave a second fader beside the persistent one.
        Assert.Single(Runner.Loop.Scenes.Persistent.Roots, r => r.GetComponent<FadeInOut>() is not null);
        Assert.False(Find("FadeInOut/FadeCanvas/FadeInOutImage").ActiveSelf);
    }

    [Fact]
    public void The_fade_runs_on_real_time_while_the_clock_stands_and_leaves_the_time_scale_at_1()
    {
        Load("MG1_MainMenu");
        Time.TimeScale = 0;
        FadeInOut.instance!.SceneFadeInOut("MG1_LevelSelect");
        // The scene changes between 1.4 and 1.6 s after the request although scaled time stands
        // still; a fade counting scaled time would never get there.
        Runner.RunFor(1.4);
        Assert.Equal("MG1_MainMenu", Runner.Loop.Scenes.ActiveScene.Name);
        Runner.RunFor(0.2);
        Assert.Equal("MG1_LevelSelect", Runner.Loop.Scenes.ActiveScene.Name);
        Runner.RunFor(1.1);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("MG1_MainMenu")]
    [InlineData("MG1_LevelSelect")]
    [InlineData("MG1_Level1")]
    public void Each_scene_loads_whole_runs_and_unloads_without_an_exception(string scene)
    {
        Load(scene);
        Runner.RunFor(5);
        // Leaving it takes every body and shape of the scene apart.
        Load(scene == "MG1_MainMenu" ? "MG1_LevelSelect" : "MG1_MainMenu");
        Assert.Empty(Log.Exceptions);
        // && binds tighter than ||, so this reads as three cases. An unknown component is an error
        // unless it is WorldSprite or SoundSource, while a failed resolve or a wrong animator
        // controller is always one.
        Assert.DoesNotContain(Log.Errors, e => e.Contains("unknown component") && !e.Contains("WorldSprite") && !e.Contains("SoundSource") || e.Contains("resolve") || e.Contains("not an animator controller"));
    }

    [Fact]
    public void The_safe_area_panel_takes_the_safe_area_as_fractions_of_the_screen()
    {
        Screen.SafeArea = new Rect(64, 0, 1152, 700);
        Load("MG1_MainMenu");
        var panel = (RectTransform)Find("Canvas/SafeAreaPanel").Transform;
        // On a screen of 1280 by 720 the left edge is 64 / 1280 = 0.05, the right (64 + 1152) /
        // 1280 = 0.95 and the top 700 / 720.
        Assert.Equal(new System.Numerics.Vector2(0.05f, 0), panel.AnchorMin);
        Assert.Equal(0.95f, panel.AnchorMax.X, 4);
        Assert.Equal(700f / 720, panel.AnchorMax.Y, 4);
    }
}
