using Engine.Core;
using Engine.Headless;
using Host.Boot;
using Host.Tests.LuaHost;

namespace Host.Tests.Scene;

/// <summary>
/// A demo screen of the demo scripts, headless: the package's content copied in, the real package start (the menu's
/// template is one of the built-in bundles' assets) and a renderer that keeps each frame's draw list.
/// </summary>
public abstract class DemoScreenTestBase : LuaHostTestBase
{
    protected DemoScreenTestBase()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var folder in new[] { "Lua", "Resources", "shaders", "bundles", "config" })
            foreach (var file in Directory.GetFiles(Path.Combine(content, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(StreamingDir, Path.GetRelativePath(content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, true);
            }
        Renderer = new HeadlessRenderer(Runner.Loop);
        Runner.Loop.Renderer = Renderer;
        BootHandOvers.StartAssetPackage = (boot, ready) =>
            boot.GameObject.GetOrAddComponent<Host.Resources.Manager.ResourcesMgr>().StartInit(() => PackageStarts.Add(ready));
    }

    protected HeadlessRenderer Renderer { get; }

    protected static GameObject Find(string path) => GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException(path + " not found");

    /// <summary>Boots to the first screen and presses the menu button of the demo screen.</summary>
    protected void OpenFromMenu(string buttonName)
    {
        WriteConfig();
        LoadBootScene();
        Assert.True(Runner.RunUntil(() => PackageStarts.Count == 1, 10), string.Join("\n", Errors));
        PackageStarts[0]();
        Assert.True(Runner.RunUntil(() => GameObject.Find("FirstScreen") is not null, 10), string.Join("\n", Errors));
        Find("FirstScreen").Transform.Find(buttonName)!.GameObject.GetComponent<Host.UI.Input.MyButton>()!.Call();
    }
}
