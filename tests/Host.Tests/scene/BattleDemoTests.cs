using System.Numerics;
using Engine;
using Engine.UI;
using Host.Boot;
using Host.Tests.LuaHost;
using Host.ScenePresentation;

namespace Host.Tests.ScenePresentation;

/// <summary>The battle demo of the demo scripts, headless: opened from the first screen, the map drawn through its camera.</summary>
public class BattleDemoTests : LuaHostTestBase
{
    private readonly HeadlessRenderer _renderer;

    public BattleDemoTests()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var folder in new[] { "Lua", "Resources", "shaders", "bundles" })
            foreach (var file in Directory.GetFiles(Path.Combine(content, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(StreamingDir, Path.GetRelativePath(content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, true);
            }
        _renderer = new HeadlessRenderer(Runner.Loop);
        Runner.Loop.Renderer = _renderer;
        PlayerCast.ResetShared();
        // The package starts on the committed built-in bundles: the menu's template is one of their assets.
        BootHandOvers.StartAssetPackage = (boot, ready) =>
            boot.GameObject.GetOrAddComponent<Host.Resources.ResourcesMgr>().StartInit(() => PackageStarts.Add(ready));
    }

    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException(path + " not found");

    private void Open()
    {
        WriteConfig();
        LoadBootScene();
        Assert.True(Runner.RunUntil(() => PackageStarts.Count == 1, 10), string.Join("\n", Errors));
        PackageStarts[0]();
        Assert.True(Runner.RunUntil(() => GameObject.Find("FirstScreen") is not null, 10), string.Join("\n", Errors));
        Find("FirstScreen").Transform.Find("BattleDemoButton")!.GameObject.GetComponent<Host.UI.MyButton>()!.Call();
        Runner.RunFrames(2);
    }

    [Fact]
    public void The_demo_shows_the_map_through_a_clamped_camera_with_units_labels_and_a_faint_guard_under_its_roof()
    {
        Open();
        Assert.Null(GameObject.Find("FirstScreen"));
        var camera = Find("BattleCamera");
        // The player stands near the top-left corner: the camera stops at the map's left and top borders.
        Assert.Equal(720 / 1280f * 3.6f, camera.Transform.Position.X, 3);
        Assert.Equal(-3.6f, camera.Transform.Position.Z, 3);

        Runner.RunFor(0.5);
        var guard = Find("BattleDemo").Transform.Find("守卫")!.GameObject.GetComponent<PlayerCast>()!;
        Assert.Equal(PlayerCast.STATE.ALPHA, guard.materialState);
        var body = guard.Transform.Find("Body")!.GameObject.GetComponent<WorldMesh>()!;
        Assert.Equal("Taveth/ALPHA", body.SharedMaterial!.ShaderName);
        Assert.Equal(PlayerCast.STATE.NORMAL, Find("BattleDemo").Transform.Find("玩家")!.GameObject.GetComponent<PlayerCast>()!.materialState);

        var list = _renderer.DrawList;
        var names = list.Batches.Select(b => b.Texture?.Name ?? "").ToList();
        Assert.True(names.IndexOf("ground") < names.IndexOf("roof"), string.Join(",", names));
        // The see-through guard draws after the roof over it.
        Assert.True(list.Batches.ToList().FindLastIndex(b => b.Material?.ShaderName == "Taveth/ALPHA") > names.LastIndexOf("roof"));

        var label = Find("BattleHud").Transform.Find("Label_玩家")!;
        var player = Find("BattleDemo").Transform.Find("玩家")!;
        var screen = camera.GetComponent<Camera>()!.WorldToScreenPoint(player.Position + new Vector3(0, 0, 0.42f));
        Assert.Equal(screen.X - Screen.Width / 2f, ((RectTransform)label).AnchoredPosition.X, 1);

        var walker = Find("BattleDemo").Transform.Find("赤狐")!;
        var before = walker.Position;
        Runner.RunFor(1);
        Assert.NotEqual(before, walker.Position);
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }

    [Fact]
    public void A_click_on_the_ground_walks_the_player_there()
    {
        Open();
        var camera = Find("BattleCamera").GetComponent<Camera>()!;
        var target = new Vector3(3f, 0, -6f);
        var screen = camera.WorldToScreenPoint(target);
        Input.PressPointer(new Vector2(screen.X, screen.Y));
        Runner.RunFrame();
        Input.ReleasePointer();
        Runner.RunFor(6);
        var player = Find("BattleDemo").Transform.Find("玩家")!;
        Assert.Equal(target.X, player.Position.X, 1);
        Assert.Equal(target.Z, player.Position.Z, 1);
    }

    [Fact]
    public void The_back_button_closes_the_demo_and_brings_the_first_screen_back()
    {
        Open();
        Find("BattleOverlay").Transform.Find("BackButton")!.GameObject.GetComponent<Host.UI.MyButton>()!.Call();
        Runner.RunFrames(2);
        Assert.Null(GameObject.Find("BattleDemo"));
        Assert.NotNull(GameObject.Find("FirstScreen"));
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }
}
