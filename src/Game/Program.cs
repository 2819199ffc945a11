using Engine;
using Engine.Raylib;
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

        try
        {
            if (options.Headless) RunHeadless(options);
            else RunWindow(options);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Loads the boot scene of the application package; its boot component runs the rest.</summary>
    private static void Boot(GameLoop loop)
    {
        // A folder holding an override config.json, for developer runs (see run.sh --with-init-service).
        if (Environment.GetEnvironmentVariable("GAMEHOST_CONFIG_FOLDER") is { Length: > 0 } folder) CommonPath.ConfigOverrideFolder = folder;
        // Scene files name host components by type; make sure the host assembly is loaded before the first scene.
        ComponentTypes.Register(typeof(GameStart));
        SceneFiles.Install(loop);
        Host.Minigames.Platformer.PlatformerContent.ResolveAssets();
        loop.Scenes.LoadScene("Boot");
    }

    private static void RunWindow(GameOptions options)
    {
        using var window = new RaylibBackend(new WindowOptions
        {
            Size = options.Size,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        });
        Boot(window.Loop);
        window.Run();
    }

    private static void RunHeadless(GameOptions options)
    {
        var runner = options.Size is { } size ? new HeadlessRunner(screenWidth: size.Width, screenHeight: size.Height) : new HeadlessRunner();
        Boot(runner.Loop);
        for (var frame = 1; !runner.Loop.QuitRequested; frame++)
        {
            // The last frame quits, so that behaviours hear of it as they would on a window close.
            if (frame == options.Frames) Application.Quit();
            runner.RunFrame();
        }
    }
}
