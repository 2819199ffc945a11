/*
 * Reads the stored bests once on waking and writes them to whichever texts are assigned; Back
 * returns to the title scene.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;

namespace Host.Minigames.CloudJumper;

/// <summary>Shows the best score and coins of the chosen difficulty.</summary>
public sealed class HighScore : Behaviour
{
    public Text? score;
    public Text? coin;

    protected override void Awake()
    {
        var (best, coins) = ("0", "0");
        // There is no early exit, so the last difficulty flagged 1 wins, and with none flagged
        // both texts show 0.
        foreach (var (flag, highScore, bestCoins) in JumperStore.Difficulties)
            if (JumperStore.Get(flag) == 1) (best, coins) = (JumperStore.Get(highScore).ToString(), JumperStore.Get(bestCoins).ToString());
        EngineLog.Log($"easy, medium : {JumperStore.Get(GamePreference.Easy)} m {JumperStore.Get(GamePreference.Medium)} h {JumperStore.Get(GamePreference.Hard)}");
        if (score is not null) score.Content = best;
        if (coin is not null) coin.Content = coins;
    }

    public void Back() => GameLoop.Current.Scenes.LoadScene(GameController.MainMenuScene);
}
