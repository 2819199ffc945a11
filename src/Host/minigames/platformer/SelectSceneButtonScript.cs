/*
 * Reads the cleared level once, in Awake, marks the open levels' buttons, and then answers clicks
 * with fades. The same clearLevel value decides both the sprite and whether LoadLevel acts, so the
 * two conditions must stay in step.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Host.Minigames.Platformer;

/// <summary>The level select: level n is open, shown with <see cref="buttonSprite"/>, when n ≤ "clearLevel" + 1.</summary>
public sealed class SelectSceneButtonScript : Behaviour
{
    /// <summary>
    /// Also the upper limit PlatformerStore.Get puts on the stored cleared level.
    /// </summary>
    public const int TOTAL_LEVELS = 9;

    public Sprite? buttonSprite;
    [NonSerialized] public Image?[] levelButtons = new Image?[TOTAL_LEVELS];
    [NonSerialized] public int clearLevel;

    protected override void Awake()
    {
        // Slot i holds the button of level i + 1; a button not found stays null and is skipped
        // below.
        for (var i = 0; i < TOTAL_LEVELS; i++)
            levelButtons[i] = GameObject.Find($"Canvas/SafeAreaPanel/SelectpanelBGImage/Level{i + 1}Button")?.GetComponent<Image>();
        clearLevel = PlatformerStore.Get(PlatformerStore.ClearLevel, 0);
        for (var i = 0; i < TOTAL_LEVELS; i++)
            if (clearLevel >= i && levelButtons[i] is { } image) image.Sprite = buttonSprite;
    }

    /// <summary>Fades to level n when it is open; otherwise nothing.</summary>
    public void LoadLevel(int n)
    {
        // With clearLevel 2, level 3 opens (2 >= 2) and level 4 does not (2 < 3).
        if (clearLevel >= n - 1) FadeInOut.FadeTo("Level" + n);
    }

    public void GoToLevel1() => FadeInOut.FadeTo("Level1");
    public void GoToLevel2() => LoadLevel(2);
    public void GoToLevel3() => LoadLevel(3);
    public void GoToLevel4() => LoadLevel(4);
    public void GoToLevel5() => LoadLevel(5);
    public void GoToLevel6() => LoadLevel(6);
    public void GoToLevel7() => LoadLevel(7);
    public void GoToLevel8() => LoadLevel(8);
    public void GoToLevel9() => LoadLevel(9);
    public void GoToMainMenu() => FadeInOut.FadeTo("MG1_MainMenu");
}
