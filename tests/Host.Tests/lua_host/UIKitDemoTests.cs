/*
 * Boots the scripted host on content copied from the test output, opens the UI kit demo from the
 * first screen and walks through its pages by pressing their buttons. The constructor fills the
 * streaming and Lua folders and hooks the asset package start. The test then writes the config,
 * loads the boot scene and releases the recorded start by hand before it waits for the first
 * screen. The steps share one running scene, so a page check relies on the clicks before it.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Host.Boot;
using Host.UI.Adapt;
using Host.UI.Input;
using Host.UI.Labels;
using Host.UI.Penetration;
using Host.UI.Widgets;

namespace Host.Tests.LuaHost;

public class UIKitDemoTests : LuaHostTestBase
{
    public UIKitDemoTests()
    {
        // As the demo boot tests do: the package starts on the committed built-in bundles, the scripts come from
        // the package's Lua folder.
        BootHandOvers.StartAssetPackage = (boot, ready) =>
            boot.GameObject.GetOrAddComponent<Host.Resources.Manager.ResourcesMgr>().StartInit(() => PackageStarts.Add(ready));
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(content, "bundles"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(StreamingDir, "bundles", Path.GetRelativePath(Path.Combine(content, "bundles"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy without an overwrite flag throws when the target exists, so the streaming
            // folder must not hold these bundles yet.
            File.Copy(file, target);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(content, "Lua"), "*.lua", SearchOption.AllDirectories))
            WriteFile(Path.Combine(LuaDir, Path.GetRelativePath(Path.Combine(content, "Lua"), file)), File.ReadAllText(file));
    }

    [Fact]
    public void The_first_screen_opens_the_four_pages_each_with_its_components()
    {
        WriteConfig();
        LoadBootScene();
        // The hook puts the boot's ready callback into PackageStarts once the resource manager has
        // finished its start. Nothing in the hook calls it, so the next line has to.
        Assert.True(Runner.RunUntil(() => PackageStarts.Count == 1, 10), string.Join("\n", Errors));
        PackageStarts[0]();
        Assert.True(Runner.RunUntil(() => GameObject.Find("FirstScreen") is not null, 10), string.Join("\n", Errors));
        GameObject.Find("FirstScreen")!.Transform.Find("UIKitDemoButton")!.GameObject.GetComponent<MyButton>()!.Call();
        Runner.RunFrames(3);
        var demo = GameObject.Find("UIKitDemo");
        Assert.NotNull(demo);
        // Script failures are recognised by the traceback text, so an error logged without one
        // does not fail the test here.
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
        Assert.NotNull(demo!.GetComponent<UICanvasScaleAdapt>());

        // A wrong path throws at once, while a missing component comes back as null and is left to
        // the asserts.
        T On<T>(string path) where T : class => demo.Transform.Find(path)!.GameObject.GetComponent<T>()!;
        Assert.True(demo.Transform.Find("TextPage")!.GameObject.ActiveSelf);
        Assert.NotNull(On<MultilineBestFit>("TextPage/BestFit/Text"));
        Assert.NotNull(On<VerticalText>("TextPage/Vertical/Text"));
        Assert.NotNull(On<PriceTextFadeAnim>("TextPage/Price/Text"));
        // The expected red is 0.2 + 0.198 + 0.0183 = 0.4163, compared to three decimals.
        Assert.Equal(0.2f + 0.66f * 0.3f + 0.061f * 0.3f, On<Text>("TextPage/Gray/Text").Color.R, 3);
        Assert.NotNull(On<GradientColor>("TextPage/Gradient/Text"));
        Assert.NotNull(On<FontScript>("TextPage/Fonts/Text"));

        On<MyButton>("ScratchPageTab").Call();
        Runner.RunFrames(2);
        Assert.False(demo.Transform.Find("TextPage")!.GameObject.ActiveSelf);
        var erasure = On<Erasure>("ScratchPage/Card/Cover");
        Assert.Equal(0f, erasure.GetErasurePercent());
        Assert.NotNull(On<CameraShake>("ScratchPage/Card"));
        Assert.True(On<UIEventPenetration>("PassPage/Overlay").isClickPenetration);
        Assert.NotNull(On<UIImageScaleAdapt>("AdaptPage/Picture"));
        Assert.NotNull(On<SafeAreaComponent>("AdaptPage/SafeAreaBar"));

        On<MyButton>("AdaptPageTab").Call();
        On<MyButton>("AdaptPage/WorldSwitch").Call();
        Runner.RunFor(0.4);
        var world = GameObject.Find("UIKitDemoWorld")!;
        var sprite = world.GetComponentInChildren<WorldSprite>()!;
        // The orthographic size is half the height of the view, hence the factor 2; the aspect
        // turns height into width. The 0.01 allows for rounding.
        var camera = world.GetComponent<Camera>()!;
        // Covering the view: at least as wide and as tall as what the camera sees.
        Assert.True(sprite.Bounds.Size.X >= 2 * camera.OrthographicSize * camera.Aspect - 0.01f);
        Assert.True(sprite.Bounds.Size.Y >= 2 * camera.OrthographicSize - 0.01f);
        Assert.False(demo.Transform.Find("AdaptPage/Picture")!.GameObject.ActiveSelf);
        Assert.False(GameObject.Find("FirstScreen", includeInactive: true)!.ActiveSelf);
        On<MyButton>("AdaptPage/WorldSwitch").Call();
        Assert.False(world.ActiveSelf);
        Assert.True(demo.Transform.Find("AdaptPage/Picture")!.GameObject.ActiveSelf);
        Assert.True(GameObject.Find("FirstScreen", includeInactive: true)!.ActiveSelf);
        // Leaving while the world sprite shows brings the menu back.
        On<MyButton>("AdaptPage/WorldSwitch").Call();

        On<MyButton>("BackButton").Call();
        Runner.RunFrame();
        Assert.Null(GameObject.Find("UIKitDemo"));
        // Inactive objects are searched too, as a world that was merely hidden would otherwise
        // pass for a removed one.
        Assert.Null(GameObject.Find("UIKitDemoWorld", includeInactive: true));
        Assert.True(GameObject.Find("FirstScreen")!.ActiveSelf);
        // The offset is read from the type, not from a component, so destroying the demo's objects
        // would not by itself reset it.
        Assert.Equal(0, SafeAreaComponent.OFFSET);
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }
}
