using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Host.Boot;
using TestSupport;

namespace Host.Tests.Boot;

/// <summary>
/// Runs the real boot scene headless: temporary package and user folders, a launch configuration written per
/// test, and the hand-overs of later steps replaced by recorders.
/// </summary>
public abstract class BootTestBase : SettingsTestBase
{
    protected BootTestBase()
    {
        PrepareBoot();
        Recorder = new LogRecorder();
    }

    /// <summary>A new loop on the same folders, as at the next start of the game, ready to load the boot scene.</summary>
    protected HeadlessRunner RestartBoot()
    {
        Restart();
        PrepareBoot();
        Recorder.Attach();
        return Runner;
    }

    private void PrepareBoot()
    {
        SceneFiles.Install(Runner.Loop);
        SceneFiles.Folder = Path.Combine(AppContext.BaseDirectory, "content", "scenes");
        ComponentTypes.Register(typeof(GameStart));
        BootHandOvers.StartAssetPackage = (_, ready) => PackageStarts.Add(ready);
    }

    protected List<Action> PackageStarts { get; } = new();
    protected LogRecorder Recorder { get; }
    /// <summary>
    /// Read from the recorder at each access, so a value kept in a variable may miss later entries.
    /// </summary>
    protected (string Message, LogType Type)[] Log => Recorder.Entries;

    /// <summary>The launch configuration of the package: valid defaults, changed by <paramref name="change"/>.</summary>
    protected void WriteConfig(Action<JsonObject>? change = null)
    {
        var config = new JsonObject
        {
            ["GameName"] = "Selvara", ["Channel"] = "korvane", ["DevelopEnv"] = "dev", ["LocalEnv"] = "dev",
            ["UseSDK"] = false, ["UseInit"] = false, ["ShowLog"] = true, ["ShowFPS"] = false, ["ShowGM"] = true,
            ["ResType"] = 1, ["LuaType"] = 1, ["UpdateRes"] = false, ["packageResLv"] = 0, ["packageResDownLv"] = 0,
        };
        // Runs last, so a test can overwrite a default or remove a required key to get an invalid
        // file.
        change?.Invoke(config);
        WriteFile(Path.Combine(StreamingDir, "config", "config.json"), config.ToJsonString());
    }

    protected void LoadBootScene() => Runner.Loop.Scenes.LoadScene("Boot");

    /// <summary>
    /// Finds hidden panels too, and names the path when nothing is there, so a renamed scene object
    /// is not mistaken for an empty text.
    /// </summary>
    protected static Text TextAt(string path) =>
        GameObject.Find(path, includeInactive: true)?.GetComponent<Text>() ?? throw new InvalidOperationException($"no text at {path}");

    protected static string Description => TextAt("UIRoot/UICanvas/LoadingPanel/TipsContent/_txtDesc").Content;

    protected static GameObject Notice => GameObject.Find("MsgPanel", includeInactive: true)!;
    protected static string NoticeText => TextAt("UIRoot/UICanvas/MsgPanel/Panel/_txtContent").Content;

    protected static Button NoticeButton(string name) =>
        GameObject.Find("UIRoot/UICanvas/MsgPanel/Panel/_layout2/" + name, includeInactive: true)!.GetComponent<Button>()!;

    protected static string NoticeButtonText(string name) =>
        TextAt("UIRoot/UICanvas/MsgPanel/Panel/_layout2/" + name + "/Text").Content;

    /// <summary>Runs frames and collects each new description text of the loading panel.</summary>
    protected List<string> RunCollectingTexts(int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            Runner.RunFrame();
            // Before MainProcess exists the panel is not read, and the frame counts as having no
            // text.
            var text = MainProcess.Instance is null ? "" : Description;
            // Skips empty texts and repeats of the last one, but keeps a text that returns later:
            // A, A, B, A gives A, B, A.
            if (text.Length > 0 && (seen.Count == 0 || seen[^1] != text)) seen.Add(text);
        }
        return seen;
    }
}
