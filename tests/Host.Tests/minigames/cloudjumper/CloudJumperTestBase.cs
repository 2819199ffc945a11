using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Headless;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Host.Minigames.CloudJumper;
using Host.Minigames.Platformer;
using TestSupport;

namespace Host.Tests.Minigames.CloudJumper;

/// <summary>
/// The cloud jumper's content scenes on a portrait headless runner under a fixed seed, its stored keys in a temporary
/// folder.
/// </summary>
public abstract class CloudJumperTestBase : IDisposable
{
    protected const int Seed = 7;
    protected readonly TempFolder Folder = new();

    protected CloudJumperTestBase(int width = 720, int height = 1280) => Runner = NewRunner(width, height);

    protected HeadlessRunner Runner { get; private set; }
    protected LogRecorder Log { get; private set; } = null!;

    /// <summary>A fresh engine, as when the game starts again: nothing of the last run but the files on disk.</summary>
    protected HeadlessRunner NewRunner(int width = 720, int height = 1280)
    {
        Runner = new HeadlessRunner(stepSeconds: 1 / 50.0, screenWidth: width, screenHeight: height);
        Application.PersistentDataPath = Folder.Path;
        SceneFiles.Install(Runner.Loop);
        PlatformerContent.ResolveAssets();
        RandomSource.Seed(Seed);
        Log = new LogRecorder();
        return Runner;
    }

    protected static int Stored(string key) => Preferences.GetInt(key, -1);

    protected static void StoreFlags(int easy, int medium, int hard)
    {
        Preferences.SetInt("Easy", easy);
        Preferences.SetInt("Medium", medium);
        Preferences.SetInt("Hard", hard);
        Preferences.Save();
    }

    protected void Load(string scene)
    {
        Runner.Loop.Scenes.LoadScene(scene);
        Runner.RunFrame();
    }

    protected string ActiveScene => Runner.Loop.Scenes.ActiveScene.Name;

    protected static GameObject Find(string path) => GameObject.Find(path, includeInactive: true) ?? throw new InvalidOperationException($"no {path}");

    protected static T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    protected static string TextOf(string path) => Get<Text>(path).Content;

    /// <summary>A real click at the middle of a UI object: press in one frame, release in the next.</summary>
    protected void Click(string path)
    {
        Input.PressPointer(ScreenPoint(path));
        Runner.RunFrame();
        Input.ReleasePointer();
        Runner.RunFrame();
    }

    protected static Vector2 ScreenPoint(string path)
    {
        var corners = new Vector3[4];
        ((RectTransform)Find(path).Transform).GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) / 2;
        return new Vector2(mid.X, mid.Y);
    }

    protected static GameObject Player => Find("Player");
    protected static Transform View => Find("Main Camera").Transform;
    protected static CloudSpawn Spawner => Get<CloudSpawn>("Main Camera/CloudSpawn");
    protected static bool Shown(string path) => Find(path).ActiveInHierarchy;

    /// <summary>The play field started and the ready button pressed.</summary>
    protected void StartPlaying()
    {
        Load("GamePlay");
        Click("Canvas/ReadyPanel/ReadyButton");
    }

    /// <summary>Drops the character onto the lower border of the view: a fall.</summary>
    protected void Fall()
    {
        Player.Transform.Position = Find("Main Camera/BottomBound").Transform.Position with { Z = 0 };
        Runner.RunFrames(3);
    }

    public void Dispose()
    {
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
