using Engine.Headless;
using Engine.Loop;
using Engine.Platform;
using Engine.Raylib.Window;
using Engine.Scenes;
using Host.Boot;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        // The user data folder (~/.local/share/Korvane/GameHost) follows the product's names.
        Application.CompanyName = "Korvane";
        Application.ProductName = "GameHost";
        GameOptions options;
        try { options = GameOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }

        if (SceneFiles.PathOf(options.Scene) is not { } scene || !File.Exists(scene))
        {
            Console.Error.WriteLine($"There is no scene '{options.Scene}' in {SceneFiles.FolderPath}; the scenes are: {string.Join(", ", SceneNames())}.");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        // Every run keeps the daily log, the boot's and the stand-alone scenes' alike.
        LoggerHelper.Log("Run starts with the scene " + options.Scene);

        try
        {
            if (options.Headless) RunHeadless(options);
            else RunWindow(options);
            if (_demoStart?.Error is { } error)
            {
                Console.Error.WriteLine(error);
                return 2;
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static DemoStart? _demoStart;

    private static IEnumerable<string> SceneNames() =>
        Directory.Exists(SceneFiles.FolderPath)
            ? Directory.EnumerateFiles(SceneFiles.FolderPath, "*" + SceneFiles.Extension).Select(f => Path.GetFileName(f)[..^SceneFiles.Extension.Length]).Order(StringComparer.Ordinal)
            : [];

    /// <summary>Loads the first scene of the application package; its boot component runs the rest.</summary>
    private static void Boot(GameLoop loop, GameOptions options)
    {
        // The new loop ended the daily log; it starts again for this loop, to take the engine's errors from the first frame.
        LoggerHelper.Init();
        if (options.Demo is { } demo) _demoStart = DemoStart.After(loop, demo);
        // A folder holding an override config.json, for developer runs (see run.sh --with-init-service).
        if (Environment.GetEnvironmentVariable("GAMEHOST_CONFIG_FOLDER") is { Length: > 0 } folder) CommonPath.ConfigOverrideFolder = folder;
        // Scene files name host components by type; make sure the host assembly is loaded before the first scene.
        ComponentTypes.Register(typeof(GameStart));
        SceneFiles.Install(loop);
        // Scene fields may name data assets of the package (the skill editor's saved state).
        DataAssets.ResolveFilesUnder(Application.StreamingAssetsPath);
        // ... and the mini-games' pictures, controllers and sounds.
        Host.Minigames.Platformer.PlatformerContent.ResolveAssets();
        loop.Scenes.LoadScene(options.Scene);
    }

    private static void RunWindow(GameOptions options)
    {
        using var window = new RaylibBackend(new WindowOptions
        {
            Size = options.Size,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        });
        Boot(window.Loop, options);
        window.Run();
    }

    private static void RunHeadless(GameOptions options)
    {
        var runner = options.Size is { } size ? new HeadlessRunner(screenWidth: size.Width, screenHeight: size.Height) : new HeadlessRunner();
        Boot(runner.Loop, options);
        for (var frame = 1; !runner.Loop.QuitRequested; frame++)
        {
            // The last frame quits, so that behaviours hear of it as they would on a window close.
            if (frame == options.Frames) Application.Quit();
            runner.RunFrame();
        }
    }
}
