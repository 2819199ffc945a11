using System.Collections;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;

namespace Host.Minigames.Platformer;

/// <summary>
/// The one fader of the game: covers the screen, loads the scene (every "Level…" name plays in "MG1_Level1") and
/// uncovers it, on real time so that it runs while the game clock stands. The first fader persists across scene
/// loads; a fader of a scene loaded later removes itself.
/// </summary>
public sealed class FadeInOut : Behaviour
{
    public const string LevelScene = "MG1_Level1";

    public static FadeInOut? instance;

    static FadeInOut() => GameLoop.Created += _ =>
    {
        instance = null;
        Missing = new LogOnce();
    };

    public string lastRealName = "";
    public GameObject? FadeInOutImage;
    public Animator? myAnim;

    private FrameTask? _running;

    /// <summary>True while a fade runs (from its start to the end of its fade-out).</summary>
    public bool IsFading => _running is { IsRunning: true };

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.KeepAcrossSceneLoads(Transform.Root.GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Fades to a scene or level name. A fade asked for while one runs is dropped: the running fade already covers
    /// the screen and will load its scene, and a second load would follow it (the goal reached while the boss's
    /// defeat waits keeps the goal's fade, and the level progress it stored).
    /// </summary>
    public void SceneFadeInOut(string name)
    {
        if (IsFading)
        {
            EngineLog.Log($"Fade to {name} dropped: a fade to another scene runs.");
            return;
        }
        _running = StartFrameTask(Fade(name));
    }

    private IEnumerator Fade(string name)
    {
        FadeInOutImage?.SetActive(true);
        myAnim?.Play("FadeIn", 0, 0);
        yield return Wait.RealSeconds(1.5f);
        lastRealName = name;
        GameLoop.Current.Scenes.LoadScene(name.StartsWith("Level", StringComparison.Ordinal) ? LevelScene : name);
        myAnim?.Play("FadeOut", 0, 0);
        yield return Wait.RealSeconds(1f);
        FadeInOutImage?.SetActive(false);
        Time.TimeScale = 1;
    }

    private static LogOnce Missing = new();

    /// <summary>Fades through the fader; without one (a scene started on its own), loads at once.</summary>
    internal static void FadeTo(string name)
    {
        if (instance.IsAlive())
        {
            instance!.SceneFadeInOut(name);
            return;
        }
        Missing.Error("No fader in the scenes: loading without a fade.");
        GameLoop.Current.Scenes.LoadScene(name.StartsWith("Level", StringComparison.Ordinal) ? LevelScene : name);
        Time.TimeScale = 1;
    }
}
