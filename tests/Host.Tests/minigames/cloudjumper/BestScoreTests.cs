/*
 * Checks that best scores and coin counts reach the preferences file under the chosen difficulty
 * and come back from it. The tests store flags and old values, end a run with set numbers, and
 * read the keys again, mostly after a new runner has replaced the engine. Two of them start from a
 * damaged file to see what survives.
 */
using Engine.Loop;
using Engine.Platform;
using Host.Minigames.CloudJumper;

namespace Host.Tests.Minigames.CloudJumper;

public class BestScoreTests : CloudJumperTestBase
{
    private void EndGameWith(int score, int coins)
    {
        // The field is started first and the counters are set afterwards. Zero lives make the
        // following fall a game over instead of a reload.
        StartPlaying();
        (PlayerScore.CoinCount, PlayerScore.LifeCount, PlayerScore.score) = (coins, 0, score);
        Fall();
        Assert.True(Shown("Canvas/GameOverPanel"));
    }

    [Fact]
    public void A_game_over_keeps_a_higher_best_score_and_replaces_a_lower_best_coin_count_of_the_chosen_difficulty_only()
    {
        StoreFlags(0, 1, 0);
        // HardCoin is left out, so that it can show later that no key was created for it.
        foreach (var (key, value) in new[] { ("MediumHighScore", 900), ("MediumCoin", 3), ("EasyHighScore", 100), ("EasyCoin", 1), ("HardHighScore", 50) })
            Preferences.SetInt(key, value);
        Preferences.Save();

        EndGameWith(700, 5);

        Assert.Contains("UpdateScore: 700 coin 5", Log.Messages);
        Assert.Equal(("700", "5"), (TextOf("Canvas/GameOverPanel/ScoreText"), TextOf("Canvas/GameOverPanel/coinText")));
        Assert.Equal(0f, Time.TimeScale);
        // With medium chosen, 900 stays because 700 is lower, and 5 replaces 3. The easy and hard
        // values are untouched, and -1 is what Stored returns for a missing key.
        var expected = new[] { 900, 5, 100, 1, 50, -1 };
        NewRunner();
        Assert.Equal(expected, new[] { "MediumHighScore", "MediumCoin", "EasyHighScore", "EasyCoin", "HardHighScore", "HardCoin" }.Select(Stored));
    }

    [Fact]
    public void After_a_game_over_the_next_field_starts_from_nothing()
    {
        EndGameWith(1200, 4);
        Click("Canvas/GameOverPanel/BackButton");
        Assert.Equal("MainMenu", ActiveScene);
        Click("Canvas/StartButton");
        Assert.Equal(["X0", "X0", "0"], new[] { TextOf("Canvas/lifeCount"), TextOf("Canvas/coinCount"), TextOf("Canvas/score") });
        Assert.Equal((0, 0, 0), (PlayerScore.CoinCount, PlayerScore.LifeCount, PlayerScore.score));
    }

    /// <summary>
    /// When several flags are set, the later of easy, medium and hard wins: flags 1, 0, 1 show
    /// hard's 60 and 7. With no flag set, both texts show 0 although scores are stored.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, "400", "2")]
    [InlineData(0, 1, 0, "900", "3")]
    [InlineData(1, 0, 1, "60", "7")]
    [InlineData(0, 0, 0, "0", "0")]
    public void The_best_scores_shown_are_those_of_the_last_chosen_difficulty(int easy, int medium, int hard, string score, string coins)
    {
        StoreFlags(easy, medium, hard);
        foreach (var (key, value) in new[] { ("EasyHighScore", 400), ("EasyCoin", 2), ("MediumHighScore", 900), ("MediumCoin", 3), ("HardHighScore", 60), ("HardCoin", 7) })
            Preferences.SetInt(key, value);

        Load("highScore");

        Assert.Equal((score, coins), (TextOf("Canvas/Board/score"), TextOf("Canvas/Board/coin")));
        Assert.Contains($"easy, medium : {easy} m {medium} h {hard}", Log.Messages);
        Click("Canvas/BackButton");
        Assert.Equal("MainMenu", ActiveScene);
    }

    [Fact]
    public void A_preferences_file_that_is_not_JSON_is_kept_beside_a_new_one_and_a_new_best_score_is_stored_and_read_back()
    {
        File.WriteAllText(Preferences.FilePath, "{ this is not json");
        NewRunner();

        Load("MainMenu");
        // The unreadable file counts as empty, so the title sets easy as on a first start.
        Assert.Equal(1, Stored("Easy"));
        Assert.Equal("{ this is not json", File.ReadAllText(Preferences.FilePath + ".corrupt"));
        // This has to come before the next NewRunner, which replaces the log recorder.
        Log.ErrorWith("corrupt");
        EndGameWith(600, 2);

        NewRunner();
        Assert.Equal((600, 2, 1), (Stored("EasyHighScore"), Stored("EasyCoin"), Stored("Easy")));
    }

    [Fact]
    public void A_file_with_one_damaged_entry_keeps_the_other_best_scores()
    {
        File.WriteAllText(Preferences.FilePath, """
            { "Medium": { "type": "int", "value": "1" },
              "MediumHighScore": { "type": "int", "value": "900" },
              "MediumCoin": [ "damaged" ],
              "EasyHighScore": { "type": "int", "value": "40" } }
            """);
        NewRunner();

        Load("highScore");

        // MediumCoin is an array instead of an entry with type and value, so it alone is lost and
        // shows 0, while 900 is still read.
        Assert.Equal(("900", "0"), (TextOf("Canvas/Board/score"), TextOf("Canvas/Board/coin")));
        Assert.Equal(40, Stored("EasyHighScore"));
    }
}
