using Engine.Headless;
using Engine.Platform;
using Tools.BootScene;

// Writes the boot scene of the application package: dotnet run --project tools/BootScene [-- output.scene.json]
var output = args.Length > 0 ? args[0] : Path.Combine("content", "scenes", "Boot.scene.json");
_ = new HeadlessRunner();
EngineLog.WriteToConsole = false;
AtomicFile.WriteAllText(output, BootSceneLayout.SceneText());
Console.WriteLine($"Wrote {output}");
