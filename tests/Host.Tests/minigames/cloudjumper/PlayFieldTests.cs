/*
 * Plays the cloud jumper's field through its rules: the ready panel, sinking view, pick-ups,
 * falls, pause, quitting and the limits of movement. The tests start the field, set the static
 * score counters or move objects into contact, run a few frames, and read panels, texts, the clock
 * and the log. The counters outlive a reload of the scene, which is how score and coins carry over
 * after a fall with a life left.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Platform;
using Host.Minigames.CloudJumper;

namespace Host.Tests.Minigames.CloudJumper;

public class PlayFieldTests : CloudJumperTestBase
{
    [Fact]
    public void At_the_first_start_ever_easy_is_set_the_view_sinks_1_unit_a_second_and_the_first_fall_ends_the_game()
    {
        Load("MainMenu");
        // No flag was stored before, so the 1 comes from the title's own first start.
        Assert.Equal(1, Stored("Easy"));
        Assert.Contains("\"Easy\"", File.ReadAllText(Preferences.FilePath));
        Click("Canvas/StartButton");
        Assert.Equal("GamePlay", ActiveScene);
        // The clock stands still behind the ready panel until its button is pressed.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Shown("Canvas/ReadyPanel"));
        Assert.Contains("Level: 6", Log.Messages);

        Click("Canvas/ReadyPanel/ReadyButton");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Shown("Canvas/ReadyPanel"));
        var start = View.Position.Y;
        Runner.RunFor(2);
        // Easy sinks at 1 unit a second, so two seconds move the view down by 2, give or take a
        // frame's step.
        Assert.Equal(start - 2, View.Position.Y, 0.05f);

        Fall();
        Assert.True(Shown("Canvas/GameOverPanel"));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("GamePlay", ActiveScene);
        Assert.Contains("UpdateScore: 0 coin 0", Log.Messages);
        Assert.Contains("other.tag: bound", Log.Messages);
        // The game over also switches the camera script off, in addition to stopping the clock.
        Assert.False(Get<CameraScript>("Main Camera").Enabled);
    }

    [Fact]
    public void A_coin_adds_200_and_shows_X1_and_a_life_adds_500()
    {
        StartPlaying();
        var coin = Find("Coin1");
        coin.SetActive(true);
        // Putting the coin on the character makes the two overlap, so the next physics steps
        // report the pick-up.
        coin.Transform.Position = Player.Transform.Position;
        Runner.RunFrames(3);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(("X1", "200"), (TextOf("Canvas/coinCount"), TextOf("Canvas/score")));

        var life = Find("Life4");
        life.SetActive(true);
        life.Transform.Position = Player.Transform.Position;
        Runner.RunFrames(3);
        // The score adds up across pick-ups: 200 for the coin and 500 for the life make 700.
        Assert.Equal(("X1", "700"), (TextOf("Canvas/lifeCount"), TextOf("Canvas/score")));
        Assert.Equal((1, 1, 700), (PlayerScore.CoinCount, PlayerScore.LifeCount, PlayerScore.score));
    }

    [Fact]
    public void With_one_life_collected_a_fall_reloads_the_field_with_the_same_score_and_coins_and_no_spare_life_paused_behind_the_ready_panel()
    {
        StartPlaying();
        // The controller is remembered because a different instance after the fall proves that the
        // scene was really loaded again.
        var first = GameController.Instance;
        (PlayerScore.CoinCount, PlayerScore.LifeCount, PlayerScore.score) = (2, 1, 900);

        Fall();

        Assert.NotSame(first, GameController.Instance);
        Assert.Equal("GamePlay", ActiveScene);
        Assert.Equal(["X0", "X2", "900"], new[] { TextOf("Canvas/lifeCount"), TextOf("Canvas/coinCount"), TextOf("Canvas/score") });
        // The fall spends the one life, 1 to 0, and leaves coins and score as they were.
        Assert.Equal((2, 0, 900), (PlayerScore.CoinCount, PlayerScore.LifeCount, PlayerScore.score));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Shown("Canvas/ReadyPanel"));
        Assert.False(Shown("Canvas/GameOverPanel"));
        // A fall that costs a life is no game over, so no score update may be logged.
        Assert.DoesNotContain(Log.Messages, m => m.StartsWith("UpdateScore: "));
    }

    [Fact]
    public void A_dark_cloud_and_the_border_touched_in_one_step_cost_one_life_and_one_reload_after_the_steps_calls()
    {
        StartPlaying();
        // Two lives are needed to tell the cases apart: one hit leaves 1, while counting both
        // contacts would leave 0.
        PlayerScore.LifeCount = 2;
        var loads = 0;
        Runner.Loop.Scenes.SceneLoaded += _ => loads++;
        var dark = Spawner.clouds.First(c => c!.Tag == "darkCloud")!;
        var border = Find("Main Camera/BottomBound").Transform.Position;
        // The cloud at 0.45 and the character at 0.3 above the border put the character in touch
        // with both in the same step.
        dark.Transform.Position = new Vector3(0, border.Y + 0.45f, 0);
        Player.Transform.Position = new Vector3(0, border.Y + 0.3f, 0);

        Runner.RunFrames(3);

        // Both contacts are logged below, yet they share a single reload.
        Assert.Equal(1, loads);
        Assert.Equal(1, PlayerScore.LifeCount);
        Assert.Equal("X1", TextOf("Canvas/lifeCount"));
        Assert.Contains("other.tag: darkCloud", Log.Messages);
        Assert.Contains("other.tag: bound", Log.Messages);
    }

    [Fact]
    public void Pause_stops_the_clock_and_resume_starts_it_but_pause_on_the_game_over_panel_does_nothing()
    {
        StartPlaying();
        Click("Canvas/PauseButton");
        Assert.True(Shown("Canvas/PausePanel"));
        Assert.Equal(0f, Time.TimeScale);
        var y = View.Position.Y;
        Runner.RunFor(1);
        // The height is compared without tolerance, since a time scale of 0 must not move the view
        // at all.
        Assert.Equal(y, View.Position.Y);
        Click("Canvas/PausePanel/ResumeButton");
        Assert.False(Shown("Canvas/PausePanel"));
        Assert.Equal(1f, Time.TimeScale);

        Fall();
        Assert.True(Shown("Canvas/GameOverPanel"));
        // The method is called directly, so the check covers PauseGame itself and does not depend
        // on whether the button can be clicked behind the panel.
        GameController.Instance!.PauseGame();
        Assert.False(Shown("Canvas/PausePanel"));
    }

    [Fact]
    public void Quitting_a_game_with_lives_left_starts_the_next_game_from_the_title_at_nothing()
    {
        StartPlaying();
        (PlayerScore.CoinCount, PlayerScore.LifeCount, PlayerScore.score) = (3, 1, 1100);
        Fall();
        // The fall used the one life and reloaded the field, so the old score is still shown
        // before the player quits.
        Assert.Equal("1100", TextOf("Canvas/score"));

        Click("Canvas/ReadyPanel/ReadyButton");
        Click("Canvas/PauseButton");
        Click("Canvas/PausePanel/QuitButton");
        Assert.Equal("MainMenu", ActiveScene);
        // Quitting has to start the clock again, or the title would inherit the stopped time of
        // the pause.
        Assert.Equal(1f, Time.TimeScale);
        Click("Canvas/StartButton");

        Assert.Equal(["X0", "X0", "0"], new[] { TextOf("Canvas/lifeCount"), TextOf("Canvas/coinCount"), TextOf("Canvas/score") });
        Assert.Equal((0, 0, 0), (PlayerScore.CoinCount, PlayerScore.LifeCount, PlayerScore.score));
    }

    /// <summary>
    /// No flag at all gives the easy speed of 1. With several set, the last of easy, medium and
    /// hard counts, so 1, 1, 0 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1f)]
    [InlineData(1, 0, 0, 1f)]
    [InlineData(0, 1, 0, 2f)]
    [InlineData(0, 0, 1, 3f)]
    [InlineData(1, 1, 0, 2f)]
    [InlineData(1, 0, 1, 3f)]
    public void The_view_sinks_at_the_speed_of_the_last_difficulty_whose_flag_is_set(int easy, int medium, int hard, float speed)
    {
        // The flags are stored before the field loads, so they are in place when the camera script
        // picks its speed.
        StoreFlags(easy, medium, hard);
        StartPlaying();
        Assert.Equal(speed, Get<CameraScript>("Main Camera").speed);
        var y = View.Position.Y;
        Runner.RunFor(1);
        Assert.Equal(y - speed, View.Position.Y, 0.05f);
    }

    /// <summary>
    /// In portrait the half width is 5 * 720 / 1280 = 2.8125, less 0.5 gives 2.3125. In landscape
    /// it is about 8.9, which is cut to 3, and less 0.5 gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, -2.3125f, 2.3125f)]
    [InlineData(1280, 720, -2.5f, 2.5f)]
    public void The_play_band_is_the_views_width_within_3_units_less_half_a_unit(int width, int height, float min, float max)
    {
        // The base constructor has already made a portrait runner; this one replaces it with the
        // size under test.
        NewRunner(width, height);
        Load("GamePlay");
        Runner.RunFrame();
        Assert.Equal((min, max), (Spawner.minX, Spawner.maxX));
        var bounds = Get<PlayerBounds>("Player");
        Assert.Equal((min, max), (bounds.minX, bounds.maxX));
        Assert.Contains(Log.Messages, m => m.StartsWith("WorldSize: ("));
        Assert.Contains(Log.Messages, m => m.StartsWith("WorldSize2: ("));

        // The character is put 2 units outside the band, first right and then left, and one frame
        // must bring it back exactly to the edge.
        Player.Transform.LocalPosition = new Vector3(max + 2, 3, 0);
        Runner.RunFrame();
        Assert.Equal(max, Player.Transform.LocalPosition.X);
        Player.Transform.LocalPosition = new Vector3(min - 2, 3, 0);
        Runner.RunFrame();
        Assert.Equal(min, Player.Transform.LocalPosition.X);
    }
}
