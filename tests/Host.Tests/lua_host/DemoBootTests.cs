using Engine;
using Engine.UI;
using Host.Boot;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class DemoBootTests : LuaHostTestBase
{
    public DemoBootTests()
    {
        // The package start is skipped; the launcher still reaches the Lua host's branch load through the asset manager.
        BootHandOvers.StartAssetPackage = (boot, ready) =>
        {
            boot.GameObject.GetOrAddComponent<Host.Resources.ResourcesMgr>();
            PackageStarts.Add(ready);
        };
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Lua"), "*.lua", SearchOption.AllDirectories))
            WriteFile(Path.Combine(LuaDir, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content", "Lua"), file)), File.ReadAllText(file));
    }

    private static GameObject? FirstScreen => GameObject.Find("FirstScreen");

    [Fact]
    public void The_demo_ends_the_loading_screen_shows_the_first_screen_and_restarts_from_its_button()
    {
        BootToLua();
        Assert.True(Runner.RunUntil(() => FirstScreen is not null, 10), string.Join("\n", Errors));

        Assert.False(GameObject.Find("LoadingPanel", includeInactive: true)!.ActiveSelf);
        Assert.Equal("欢迎来到 Selvara", FirstScreen!.Transform.Find("Title/Text")!.GameObject.GetComponent<Text>()!.Content);
        var old = LuaClient.GetMainState()!;

        FirstScreen.Transform.Find("RestartButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Runner.RunFor(0.5);
        Assert.Null(FirstScreen);
        PackageStarts[1]();

        Assert.True(old.IsDisposed);
        Assert.NotNull(LuaClient.Instance);
        Assert.True(Runner.RunUntil(() => FirstScreen is not null, 10));
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }

    [Fact]
    public void The_Lua_start_loads_the_emoji_table_and_the_first_screen_opens_the_rich_text_demo()
    {
        Host.UI.EmojiText.ResetTable();
        BootToLua();
        Assert.True(Runner.RunUntil(() => FirstScreen is not null, 10), string.Join("\n", Errors));
        Assert.NotNull(Host.UI.EmojiText.EmojiIndex);

        FirstScreen!.Transform.Find("RichTextDemoButton")!.GameObject.GetComponent<Host.UI.MyButton>()!.Call();
        var demo = GameObject.Find("RichTextDemo");
        Assert.NotNull(demo);
        var emoji = demo!.Transform.Find("EmojiText")!.GameObject.GetComponent<Host.UI.EmojiText>()!;
        Host.UI.EmojiText.UseTable([new Host.UI.EmojiData("smile", "{smile}", 1, 0, 0.75f, 0.25f)]);
        emoji.SetVerticesDirty();
        emoji.GetMesh();
        var link = Assert.Single(emoji.m_HrefInfos);
        Assert.Equal("go", link.name);
        emoji.m_OnHrefClick.Invoke(emoji.data, link.name, System.Numerics.Vector3.Zero, link.text);
        Assert.Equal("链接：go（这个链接）", demo.Transform.Find("Status/Text")!.GameObject.GetComponent<Text>()!.Content);
        Assert.False(demo.Transform.Find("DisabledButton")!.GameObject.GetComponent<Button>()!.Interactable);

        demo.Transform.Find("BackButton")!.GameObject.GetComponent<Host.UI.MyButton>()!.Call();
        Runner.RunFrame();
        Assert.Null(GameObject.Find("RichTextDemo"));
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }
}
