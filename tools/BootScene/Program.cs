using Engine;
using Tools.BootScene;

// Writes the boot scene of the application package: dotnet run --project tools/BootScene [-- output.scene.json]
var output = args.Length > 0 ? args[0] : Path.Combine("content", "scenes", "Boot.scene.json");
_ = new HeadlessRunner();
EngineLog.WriteToConsole = false;
var holder = new GameObject("holder");
holder.SetActive(false);
var roots = BootSceneLayout.Build(holder.Transform);
AtomicFile.WriteAllText(output, SceneSerializer.Save(roots));
Console.WriteLine($"Wrote {output}");
