using Engine;
using Host.Boot;
using Host.Tests.LuaHost;

namespace Host.Tests.ScenePresentation;

/// <summary>The effects demo of the demo scripts, headless: opened from the first screen, its effects drawn.</summary>
public class EffectsDemoTests : LuaHostTestBase
{
    private readonly HeadlessRenderer _renderer;

    public EffectsDemoTests()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var folder in new[] { "Lua", "Resources", "shaders", "bundles", "config" })
            foreach (var file in Directory.GetFiles(Path.Combine(content, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(StreamingDir, Path.GetRelativePath(content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, true);
            }
        _renderer = new HeadlessRenderer(Runner.Loop);
        Runner.Loop.Renderer = _renderer;
        BootHandOvers.StartAssetPackage = (boot, ready) =>
            boot.GameObject.GetOrAddComponent<Host.Resources.ResourcesMgr>().StartInit(() => PackageStarts.Add(ready));
    }

    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException(path + " not found");

    [Fact]
    public void The_demo_draws_sparks_a_trail_behind_the_orbiting_object_and_the_link_and_goes_back_to_the_menu()
    {
        WriteConfig();
        LoadBootScene();
        Assert.True(Runner.RunUntil(() => PackageStarts.Count == 1, 10), string.Join("\n", Errors));
        PackageStarts[0]();
        Assert.True(Runner.RunUntil(() => GameObject.Find("FirstScreen") is not null, 10), string.Join("\n", Errors));
        Find("FirstScreen").Transform.Find("EffectsDemoButton")!.GameObject.GetComponent<Host.UI.MyButton>()!.Call();
        Runner.RunFor(1);
        Assert.Empty(Errors);

        var demo = Find("EffectsDemo").Transform;
        Assert.True(demo.Find("Sparks")!.GameObject.GetComponent<ParticleEmitter>()!.ParticleCount > 0);
        var orbiter = demo.Find("Orbiter")!;
        Assert.True(orbiter.GameObject.GetComponent<WorldTrail>()!.PointCount > 2);
        Assert.Equal(2f, orbiter.Position.Length(), 2);

        var colors = _renderer.DrawList.Vertices.ToArray().Select(v => (v.Color.R, v.Color.G, v.Color.B)).ToHashSet();
        // The link's green and the trail's blue are drawn.
        Assert.Contains(((byte)153, (byte)255, (byte)102), colors);
        Assert.Contains(colors, c => c.R is >= 76 and <= 77 && c.G == 204 && c.B == 255);

        Find("EffectsOverlay").Transform.Find("BackButton")!.GameObject.GetComponent<Host.UI.MyButton>()!.Call();
        Runner.RunFrames(2);
        Assert.Null(GameObject.Find("EffectsDemo"));
        Assert.NotNull(GameObject.Find("FirstScreen"));
    }
}
