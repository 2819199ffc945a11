using Engine.Core;
using Engine.Loop;

namespace Host.Minigames.CloudJumper;

/// <summary>The difficulty choice: exactly one flag is 1 after a choice, and its mark is shown.</summary>
public sealed class Option : Behaviour
{
    public GameObject? easySign;
    public GameObject? mediumSign;
    public GameObject? hardSign;

    protected override void Awake() => ShowMarks();

    public void SetEasy() => Choose(GamePreference.Easy);
    public void SetMedium() => Choose(GamePreference.Medium);
    public void SetHard() => Choose(GamePreference.Hard);

    private void Choose(string chosen)
    {
        foreach (var (flag, _, _) in JumperStore.Difficulties) JumperStore.Set(flag, flag == chosen ? 1 : 0);
        ShowMarks();
    }

    /// <summary>The mark of the last difficulty (easy, medium, hard) whose flag is 1.</summary>
    private void ShowMarks()
    {
        GameObject? shown = null;
        var signs = new[] { easySign, mediumSign, hardSign };
        var i = 0;
        foreach (var (flag, _, _) in JumperStore.Difficulties)
        {
            if (JumperStore.Get(flag) == 1) shown = signs[i];
            i++;
        }
        foreach (var sign in signs) sign?.SetActive(sign == shown);
    }

    public void Back() => GameLoop.Current.Scenes.LoadScene(GameController.MainMenuScene);
}
