/*
 * Shows the run's numbers and controls the field's clock through the global Time.TimeScale. Awake
 * registers the instance and stops time, and OnReady starts it; because GameManager reloads the
 * scene after a fall with lives left, the ready step repeats for each new field. GameManager
 * pushes kept values in through Instance and calls ShowGameOver when the run ends.
 */
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Host.Minigames.CloudJumper;

/// <summary>The play field's counters and its ready, pause and game-over panels; the field waits paused for the ready button.</summary>
public sealed class GameController : Behaviour
{
    public const string MainMenuScene = "MainMenu";

    public static GameController? Instance;

    static GameController() => GameLoop.Created += _ => Instance = null;

    public Text? lifeCount;
    public Text? coinCount;
    public Text? score;
    public Text? ScoreText;
    public Text? coinText;
    public Button? pause;
    public Button? resume;
    public Button? quit;
    public GameObject? PausePanel;
    public GameObject? gameoverPanel;
    public GameObject? readyPanel;

    protected override void Awake()
    {
        Instance = this;
        PausePanel?.SetActive(false);
        Time.TimeScale = 0;
    }

    protected override void OnDestroy()
    {
        // Cleared only if still this component, so a field that registered later is not lost.
        if (Instance == this) Instance = null;
    }

    public void SetLifeCount(int value) => Show(lifeCount, "X" + value);
    public void SetCoinCount(int value) => Show(coinCount, "X" + value);
    public void SetScore(int value) => Show(score, value.ToString());

    private static void Show(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }

    public void OnReady()
    {
        Time.TimeScale = 1;
        readyPanel?.SetActive(false);
    }

    public void PauseGame()
    {
        // A pause over the game-over panel would offer a resume that restarts time in a finished
        // run.
        if (gameoverPanel is { ActiveSelf: true }) return;
        PausePanel?.SetActive(true);
        Time.TimeScale = 0;
    }

    public void ResumeGame()
    {
        PausePanel?.SetActive(false);
        Time.TimeScale = 1;
    }

    public void QuitGame() => ToTitle();

    public void Back() => ToTitle();

    // A run left for the title is over: the next game starts from nothing rather than the abandoned score.
    private static void ToTitle()
    {
        // The time scale outlives the scene, so without this the title would load with time
        // stopped.
        Time.TimeScale = 1;
        GameManager.Instance?.Forget();
        GameLoop.Current.Scenes.LoadScene(MainMenuScene);
    }

    public void ShowGameOver(int score, int coin)
    {
        // Stops play behind the panel; leaving through ToTitle starts time again.
        Time.TimeScale = 0;
        gameoverPanel?.SetActive(true);
        Show(ScoreText, score.ToString());
        Show(coinText, coin.ToString());
    }
}
