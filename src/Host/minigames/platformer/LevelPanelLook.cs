using Engine.Core;
using Engine.UI;

namespace Host.Minigames.Platformer;

/// <summary>
/// The level's panel as it opens: the game paused, with its title and a continue button, or the hero dead, with
/// the game-over title and no way to continue (replay, level select and title stay).
/// </summary>
public sealed class LevelPanelLook : Behaviour
{
    public Text? title;
    public GameObject? continueButton;
    public string pausedTitle = "Paused";
    public string deadTitle = "Game over";

    protected override void OnEnable()
    {
        var dead = GameObject.Find("Player")?.GetComponent<Player>() is { IsDead: true };
        if (title is not null) title.Content = dead ? deadTitle : pausedTitle;
        continueButton?.SetActive(!dead);
    }
}
