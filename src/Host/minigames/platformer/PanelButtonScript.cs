/*
 * Turns button clicks into scene fades, panel switches and the wipe of stored progress. Panels are
 * either fields of the component or objects looked up at the click, and a missing one is skipped.
 * Player also calls setSelectPanelOn when the hero dies.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Host.Minigames.Platformer;

/// <summary>The operations the title's and the level's buttons are bound to.</summary>
public sealed class PanelButtonScript : Behaviour
{
    public GameObject? selectPanel;
    public GameObject? stopButton;
    public GameObject? levelSelectButton;
    public GameObject? mainMenuButton;
    public GameObject? replayButton;
    public GameObject? agePanel;

    private const string DialogPath = "Canvas/SafeAreaPanel/DataDeleteImage";

    public void MainMenuPlayButton()
    {
        GameObject.Find("MainMenuPlayer")?.GetComponent<Animator>()?.SetFlag("Run", true);
        GameObject.Find("Canvas/SafeAreaPanel/PlayerButton")?.SetActive(false);
        FadeInOut.FadeTo("MG1_LevelSelect");
    }

    public void DataDeleteButton() => MoveDialog(new Vector2(0, -100));

    public void YesButton()
    {
        // The wipe must come first: FirstTimePlayState returns at once while its key exists, so
        // the starting values are written again only after the delete.
        PlatformerStore.DeleteAll();
        MoveDialog(new Vector2(0, 1500));
        GameObject.Find("IsFirstTimePlayCheck", includeInactive: true)?.GetComponent<IsFirstTimePlayCheck>()?.FirstTimePlayState();
    }

    public void NoButton() => MoveDialog(new Vector2(0, 1500));

    /// <summary>
    /// The dialog is shown and put away by its position, not by activation: y -100 brings it in, y
    /// 1500 moves it off.
    /// </summary>
    private static void MoveDialog(Vector2 position)
    {
        if (GameObject.Find(DialogPath, includeInactive: true)?.Transform is RectTransform dialog) dialog.AnchoredPosition = position;
    }

    public void setAgePanelOn() => agePanel?.SetActive(true);
    public void setAgePanelOff() => agePanel?.SetActive(false);

    public void setSelectPanelOn()
    {
        selectPanel?.SetActive(true);
        // The clock stays at 0 until it is set again, as setSelectPanelOff does.
        Time.TimeScale = 0;
    }

    public void setSelectPanelOff()
    {
        selectPanel?.SetActive(false);
        Time.TimeScale = 1;
    }

    public void setStopButtonOn() => stopButton?.SetActive(true);
    public void setStopBUttonOff() => stopButton?.SetActive(false);

    public void ReplayButton() => FadeInOut.FadeTo(FadeInOut.instance.IsAlive() ? FadeInOut.instance!.lastRealName : "Level1");
    public void LevelSelectButton() => FadeInOut.FadeTo("MG1_LevelSelect");
    public void MG1_MainMenu() => FadeInOut.FadeTo("MG1_MainMenu");
}
