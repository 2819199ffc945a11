using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;

namespace Host.Minigames.CloudJumper;

using Scene = Engine.Scenes.Scene;

/// <summary>
/// Keeps the run's lives, coins and score across reloads of the play field, hands them to each new field, and decides
/// after a fall between going on and game over (when the best values of the chosen difficulty are stored).
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string GamePlayScene = "GamePlay";

    public static GameManager? Instance;

    static GameManager() => GameLoop.Created += _ => Instance = null;

    [NonSerialized] public int lifeCount1;
    [NonSerialized] public int coinCount1;
    [NonSerialized] public int score1;

    private SceneRegistry? _scenes;

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.KeepAcrossSceneLoads(Transform.Root.GameObject);
        _scenes = GameLoop.Current.Scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_scenes is not null) _scenes.SceneLoaded -= OnSceneLoaded;
        if (Instance == this) Instance = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        EngineLog.Log("Level: " + scene.Index);
        if (scene.Name == GamePlayScene) Restore();
    }

    /// <summary>The new field shows the kept values, and the run goes on from them.</summary>
    private void Restore()
    {
        if (GameController.Instance is { } controller)
        {
            controller.SetLifeCount(lifeCount1);
            controller.SetCoinCount(coinCount1);
            controller.SetScore(score1);
        }
        PlayerScore.LifeCount = lifeCount1;
        PlayerScore.CoinCount = coinCount1;
        PlayerScore.score = score1;
    }

    public void CheckGameState(int lifeCount, int coinCount, int score)
    {
        if (lifeCount >= 0)
        {
            (lifeCount1, coinCount1, score1) = (lifeCount, coinCount, score);
            GameLoop.Current.Scenes.LoadScene(GamePlayScene);
            return;
        }
        EngineLog.Log($"UpdateScore: {score} coin {coinCount}");
        foreach (var (flag, highScore, coin) in JumperStore.Difficulties)
        {
            if (JumperStore.Get(flag) != 1) continue;
            if (score > JumperStore.Get(highScore)) JumperStore.Set(highScore, score);
            if (coinCount > JumperStore.Get(coin)) JumperStore.Set(coin, coinCount);
        }
        Forget();
        GameController.Instance?.ShowGameOver(score, coinCount);
    }

    /// <summary>Drops the kept values: the next field starts a new run.</summary>
    public void Forget() => (lifeCount1, coinCount1, score1) = (0, 0, 0);
}
