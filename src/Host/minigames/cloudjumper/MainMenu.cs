/*
 * Sends the player from the title to other scenes by name through the current game loop, or quits.
 * The age panel is optional: Start hides it, and AgeTips then flips it from its own active flag,
 * so no separate state is kept.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Host.Minigames.CloudJumper;

/// <summary>The title's operations: start, best scores, options, quit and the age notice.</summary>
public sealed class MainMenu : Behaviour
{
    public GameObject? agePanel;
    public GameObject? iconOpen;
    public GameObject? iconClose;
    public GameObject? Music;

    protected override void Start() => agePanel?.SetActive(false);

    public void StartGame() => GameLoop.Current.Scenes.LoadScene(GameManager.GamePlayScene);
    public void HighScore() => GameLoop.Current.Scenes.LoadScene("highScore");
    public void Options() => GameLoop.Current.Scenes.LoadScene("option");
    public void Quit() => Application.Quit();

    public void AgeTips()
    {
        if (agePanel is not null) agePanel.SetActive(!agePanel.ActiveSelf);
    }

    public void Sound() { }
    public void CheckMusic() { }
}
