/*
 * Gives platformer tests a headless game to drive frame by frame, with pointer and key helpers
 * that act as a player would. The constructor builds the runner, points storage at a temporary
 * folder, and only then installs the scenes and resolves the assets. Helpers change the input
 * state and then run frames, because the game reacts to input only while frames run. Object
 * lookups throw on a missing path, so a renamed scene object shows up as a clear error.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Host.Minigames.Platformer;
using TestSupport;

namespace Host.Tests.Minigames.Platformer;

/// <summary>The platformer's content scenes on a landscape headless runner, its stored keys in a temporary folder.</summary>
public abstract class PlatformerTestBase : IDisposable
{
    private readonly TempFolder _folder = new();

    protected PlatformerTestBase()
    {
        // A step is 0.02 s, so a test's RunFor(1.2) amounts to 60 frames.
        Runner = new HeadlessRunner(stepSeconds: 1 / 50.0, screenWidth: 1280, screenHeight: 720);
        Application.PersistentDataPath = _folder.Path;
        SceneFiles.Install(Runner.Loop);
        PlatformerContent.ResolveAssets();
        Log = new LogRecorder();
    }

    protected HeadlessRunner Runner { get; }
    protected LogRecorder Log { get; }

    /// <summary>
    /// Yields -1 for a key that was never written, which keeps "absent" apart from a stored 0.
    /// </summary>
    protected static int Stored(string key) => Preferences.GetInt(key, -1);

    protected static void Store(int life, int kunai, int stone, int clear)
    {
        Preferences.SetInt("IsFirstTimePlay", 1);
        Preferences.SetInt("PlayerLife", life);
        Preferences.SetInt("PlayerKunai", kunai);
        Preferences.SetInt("PlayerStone", stone);
        Preferences.SetInt("clearLevel", clear);
    }

    protected void Load(string scene)
    {
        Runner.Loop.Scenes.LoadScene(scene);
        // The frame lets the requested load take effect before the caller looks up objects.
        Runner.RunFrame();
    }

    /// <summary>Plays a level as the level select would: through the fader, so the level's name is remembered.</summary>
    protected void EnterLevel(int n)
    {
        Load("MG1_LevelSelect");
        FadeInOut.instance!.SceneFadeInOut("Level" + n);
        // The awaited scene is MG1_Level1 whatever n is; the number travels only in the name given
        // to the fader.
        RunUntilScene("MG1_Level1");
        Runner.RunFor(1.2);
    }

    protected void RunUntilScene(string scene, double limit = 10) =>
        Assert.True(Runner.RunUntil(() => Runner.Loop.Scenes.ActiveScene.Name == scene, limit), $"{scene} did not load; active: {Runner.Loop.Scenes.ActiveScene.Name}");

    protected static GameObject Find(string path) => GameObject.Find(path, includeInactive: true) ?? throw new InvalidOperationException($"no {path}");

    protected static T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>A real click at the middle of a UI object: press in one frame, release in the next.</summary>
    protected void Click(string path)
    {
        Press(path);
        Release();
    }

    protected void Press(string path)
    {
        Input.PressPointer(ScreenPoint(path));
        Runner.RunFrame();
    }

    protected void Release()
    {
        Input.ReleasePointer();
        Runner.RunFrame();
    }

    protected static Vector2 ScreenPoint(string path)
    {
        var corners = new Vector3[4];
        ((RectTransform)Find(path).Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the
        // rectangle.
        var mid = (corners[0] + corners[2]) / 2;
        return new Vector2(mid.X, mid.Y);
    }

    protected void HoldKey(KeyCode key, double seconds)
    {
        Input.SetKey(key, true);
        Runner.RunFor(seconds);
        Input.SetKey(key, false);
        // One more frame makes the game see the key as up before the test goes on.
        Runner.RunFrame();
    }

    protected void TapKey(KeyCode key)
    {
        Input.SetKey(key, true);
        Runner.RunFrame();
        Input.SetKey(key, false);
        Runner.RunFrame();
    }

    protected static Player Hero => Get<Player>("Player");

    public void Dispose()
    {
        _folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
