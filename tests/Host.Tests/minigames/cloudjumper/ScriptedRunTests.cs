/*
 * Plays one whole cloud-jumping session through the interface: hard mode chosen in the options, a
 * coin collected, the game lost, and the best scores read back in the score scene. The steps form
 * one chain in which each needs the state left by the one before, so they cannot be reordered or
 * split. Conditions that take time are awaited with a limit in seconds.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Platform;
using Host.Minigames.CloudJumper;

namespace Host.Tests.Minigames.CloudJumper;

public class ScriptedRunTests : CloudJumperTestBase
{
    [Fact]
    public void From_the_title_a_hard_game_is_played_onto_a_coin_to_its_end_and_the_best_scores_show_it()
    {
        Load("MainMenu");
        Click("Canvas/OptionsButton");
        Click("Canvas/HardButton");
        Click("Canvas/BackButton");
        Click("Canvas/StartButton");
        Assert.Equal("GamePlay", ActiveScene);
        Runner.RunFrame();
        Assert.Equal(3f, Get<CameraScript>("Main Camera").speed);
        Click("Canvas/ReadyPanel/ReadyButton");
        Runner.RunFor(0.3);

        // A coin on the character's cloud, a little to the left of it.
        var coin = Find("Coin1");
        coin.Transform.Position = Player.Transform.Position - new Vector3(0.6f, 0, 0);
        coin.SetActive(true);
        Input.SetKey(KeyCode.LeftArrow, true);
        Assert.True(Runner.RunUntil(() => PlayerScore.CoinCount == 1, 2), "the coin was not reached");
        Input.SetKey(KeyCode.LeftArrow, false);
        Assert.Equal(("X1", "200"), (TextOf("Canvas/coinCount"), TextOf("Canvas/score")));

        // The view sinks on until the character leaves it.
        Assert.True(Runner.RunUntil(() => Shown("Canvas/GameOverPanel"), 10), "the game did not end");
        // The end of a game stops the clock, yet the panel's buttons must still work for the two
        // clicks that follow.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal((200, 1), (Stored("HardHighScore"), Stored("HardCoin")));
        Click("Canvas/GameOverPanel/BackButton");
        Click("Canvas/HighScoreButton");

        Assert.Equal("highScore", ActiveScene);
        Assert.Equal(("200", "1"), (TextOf("Canvas/Board/score"), TextOf("Canvas/Board/coin")));
        Assert.Contains("easy, medium : 0 m 0 h 1", Log.Messages);
        // Only hard was played, so the easy best still reads -1.
        Assert.Equal(-1, Stored("EasyHighScore"));
    }
}
