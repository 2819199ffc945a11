/*
 * Boots the demo game headless with its real bundles and Lua scripts, then works its screens as a
 * player would. The constructor fills the test's folders and replaces the package hand-over, so
 * that each boot stops with a ready callback in PackageStarts until the test calls it.
 * BootToFirstScreen takes that path up to the first screen; tests that need language tables or
 * other scripts must write them before it. Afterwards the tests find objects by name, invoke their
 * events and look for Lua tracebacks in the logged errors.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.Boot;
using Host.LuaHost;
using Host.Resources.Manager;
using Lua.Core;

namespace Host.Tests.LuaHost;

public class DemoBootTests : LuaHostTestBase
{
    public DemoBootTests()
    {
        // The package starts on the committed built-in bundles (the menu's template is one of their assets); the
        // scripts are read from the package's Lua folder, and the rest of the chain waits for the test.
        BootHandOvers.StartAssetPackage = (boot, ready) =>
            boot.GameObject.GetOrAddComponent<ResourcesMgr>().StartInit(() => PackageStarts.Add(ready));
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(content, "bundles"), "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, which have to be created first. File.Copy
            // does not overwrite, so a file already at the target fails the set-up.
            var target = Path.Combine(StreamingDir, "bundles", Path.GetRelativePath(Path.Combine(content, "bundles"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(content, "Lua"), "*.lua", SearchOption.AllDirectories))
            WriteFile(Path.Combine(LuaDir, Path.GetRelativePath(Path.Combine(content, "Lua"), file)), File.ReadAllText(file));
    }

    /// <summary>Boots through the real package start to the first screen.</summary>
    private void BootToFirstScreen()
    {
        WriteConfig();
        LoadBootScene();
        Assert.True(Runner.RunUntil(() => PackageStarts.Count == 1, 10), string.Join("\n", Errors));
        // Boot is held at the hand-over until this callback runs; only then can the first screen
        // appear.
        PackageStarts[0]();
        Assert.True(Runner.RunUntil(() => FirstScreen is not null, 10), string.Join("\n", Errors));
    }

    // The demo buttons under the first screen in their order; the inactive prototype they are copied from is not one.
    private static List<GameObject> DemoButtons() =>
        FirstScreen!.Transform.Children.Select(c => c.GameObject).Where(g => g.Name != "DemoButton" && g.GetComponent<Host.UI.Input.MyButton>() is not null).ToList();

    /// <summary>
    /// In the canvas's design units, not screen pixels; the cast throws for an object without a
    /// RectTransform.
    /// </summary>
    private static Vector2 DesignPosition(GameObject go) => ((RectTransform)go.Transform).AnchoredPosition;

    /// <summary>
    /// Looked up on each use and not kept, because a restart disposes the state and starts another.
    /// </summary>
    private LuaState Lua => LuaClient.GetMainState()!;

    /// <summary>The entries of the scripts' demo list as (name, module).</summary>
    private List<(string Name, string Module)> DemoList()
    {
        // The list crosses from Lua as one string, such as
        // "richtext=Modules/RichTextDemo;platform=Modules/PlatformDemo", so a name or module must
        // hold neither ';' nor '='.
        Assert.True(Lua.DoString("local l = {} for i, d in ipairs(require('Modules/DemoList')) do l[i] = d.name .. '=' .. d.module end return table.concat(l, ';')", out string list, "test"), Lua.LastError);
        return list.Split(';').Select(e => e.Split('=')).Select(p => (p[0], p[1])).ToList();
    }

    private static GameObject? FirstScreen => GameObject.Find("FirstScreen");

    [Fact]
    public void The_demo_ends_the_loading_screen_shows_the_first_screen_and_restarts_from_its_button()
    {
        BootToFirstScreen();

        // The panel is hidden, not destroyed, so the lookup has to include inactive objects.
        Assert.False(GameObject.Find("LoadingPanel", includeInactive: true)!.ActiveSelf);
        Assert.Equal("欢迎来到 Selvara", FirstScreen!.Transform.Find("Title/Text")!.GameObject.GetComponent<Text>()!.Content);
        // Kept from before the restart, since GetMainState would later return the new state and
        // the disposal could not be checked.
        var old = LuaClient.GetMainState()!;

        // The restart goes through the same hand-over, which adds a second callback. At that point
        // the old screen must be gone; the new one comes only after the callback has run.
        FirstScreen.Transform.Find("RestartButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Runner.RunUntil(() => PackageStarts.Count == 2, 10), string.Join("\n", Errors));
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
        BootToFirstScreen();
        Assert.NotNull(Host.UI.Emoji.EmojiText.EmojiIndex);

        FirstScreen!.Transform.Find("RichTextDemoButton")!.GameObject.GetComponent<Host.UI.Input.MyButton>()!.Call();
        var demo = GameObject.Find("RichTextDemo");
        Assert.NotNull(demo);
        var emoji = demo!.Transform.Find("EmojiText")!.GameObject.GetComponent<Host.UI.Emoji.EmojiText>()!;
        // A table of one known entry replaces the loaded one. The vertices are then marked dirty
        // so that GetMesh builds the text again, and the link is read after that.
        Host.UI.Emoji.EmojiText.UseTable([new Host.UI.Emoji.EmojiData("smile", "{smile}", 1, 0, 0.75f, 0.25f)]);
        emoji.SetVerticesDirty();
        emoji.GetMesh();
        var link = Assert.Single(emoji.m_HrefInfos);
        Assert.Equal("go", link.name);
        var status = demo.Transform.Find("Status/Text")!.GameObject.GetComponent<Text>()!;
        // A click beside the link names none: the status line stays.
        emoji.m_OnHrefClick.Invoke(emoji.data, null, System.Numerics.Vector3.Zero, null);
        Assert.Equal("链接：无", status.Content);
        // The event is invoked directly with the link's own name and text, so no pointer position
        // has to be worked out; the status line must show both.
        emoji.m_OnHrefClick.Invoke(emoji.data, link.name, System.Numerics.Vector3.Zero, link.text);
        Assert.Equal("链接：go（这个链接）", status.Content);
        Assert.False(demo.Transform.Find("DisabledButton")!.GameObject.GetComponent<Button>()!.Interactable);

        demo.Transform.Find("BackButton")!.GameObject.GetComponent<Host.UI.Input.MyButton>()!.Call();
        // A frame runs before the lookup, since closing the screen need not remove its object at
        // once.
        Runner.RunFrame();
        Assert.Null(GameObject.Find("RichTextDemo"));
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }

    [Fact]
    public void In_the_traditional_edition_the_loading_screen_shows_the_tables_texts_to_its_end()
    {
        // The tables have to be in the streaming folder before the boot scene loads, or the
        // loading screen could not show their texts.
        CopyLanguageTables();
        WriteConfig();
        LoadBootScene();
        Assert.True(Runner.RunUntil(() => PackageStarts.Count == 1, 10), string.Join("\n", Errors));
        PackageStarts[0]();
        var texts = new List<string>();
        Assert.True(Runner.RunUntil(() =>
        {
            // The wait's condition also samples: at each check it notes a description not seen
            // before. The last entry is therefore the last new text before the first screen
            // appeared.
            if (Description is { Length: > 0 } text && !texts.Contains(text)) texts.Add(text);
            return FirstScreen is not null;
        }, 10), string.Join("\n", Errors));

        Assert.Equal("進入遊戲", texts[^1]);
        Assert.Equal("小提示：長按技能圖標可以查看技能詳情 · Tip: hold a skill icon to read it", TextAt("UIRoot/UICanvas/LoadingPanel/TipsContent/_txtTips").Content);
    }

    private void CopyLanguageTables()
    {
        var tables = Directory.CreateDirectory(Path.Combine(StreamingDir, "Language")).FullName;
        foreach (var table in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Language"), "*.bytes"))
            File.Copy(table, Path.Combine(tables, Path.GetFileName(table)));
    }

    [Fact]
    public void The_platform_demo_finds_its_echo_at_the_init_services_address_and_tells_the_player_in_the_tables_words()
    {
        // The traditional-Chinese edition, with its built-in table.
        CopyLanguageTables();
        BootToFirstScreen();
        // Both helpers find the screen anew on each call, because the test closes it and opens it
        // again.
        Text EventLog() => GameObject.Find("PlatformDemo")!.Transform.Find("EventLog/Text")!.GameObject.GetComponent<Text>()!;
        void Press(string button) => GameObject.Find("PlatformDemo")!.Transform.Find(button)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();

        // Booted without an init service, the demo has no echo to connect to, and says so.
        FirstScreen!.Transform.Find("PlatformDemoButton")!.GameObject.GetComponent<Host.UI.Input.MyButton>()!.Call();
        Press("ConnectButton");
        // The whole log is compared, so the refusal must stand there exactly twice after opening
        // the screen and pressing the button.
        Assert.Equal("平台演示已打開\n沒有使用初始化服務，無法連接回聲服務\n沒有使用初始化服務，無法連接回聲服務", EventLog().Content);
        Press("BackButton");

        // With one, its host and port; a socket that fails tells the player in Chinese, the cause goes to the log.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started. Stopping it leaves a port where nobody listens, so the connection fails.
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        (GameSetting.UseInit, GameSetting.InitDomain) = (true, $"http://127.0.0.1:{port}/index.php?s=game/index/init");
        FirstScreen!.Transform.Find("PlatformDemoButton")!.GameObject.GetComponent<Host.UI.Input.MyButton>()!.Call();
        // Only host and port are taken from the init address; the scheme, path and query give way
        // to ws and /ws/echo.
        Assert.Contains($"回聲服務 ws://127.0.0.1:{port}/ws/echo", EventLog().Content);
        Press("ConnectButton");
        Assert.True(Runner.RunUntil(() => EventLog().Content.Contains("連接出錯，原因已寫入日誌"), 10), EventLog().Content);
        // With the address cut out, three Latin letters in a row would mean that technical error
        // text had reached the player.
        Assert.DoesNotMatch("[A-Za-z]{3,}", EventLog().Content.Replace($"ws://127.0.0.1:{port}/ws/echo", ""));
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }

    [Fact]
    public void The_menu_has_one_button_per_demo_list_entry_named_after_its_module_below_the_restart_button()
    {
        BootToFirstScreen();

        var entries = DemoList();
        var buttons = DemoButtons();
        // The name is the module's last path segment plus "Button": Modules/RichTextDemo gives
        // RichTextDemoButton. Without a slash LastIndexOf gives -1, and the whole name is used.
        // The comparison also fixes the order and the number of buttons.
        Assert.Equal(entries.Select(e => e.Module[(e.Module.LastIndexOf('/') + 1)..] + "Button"), buttons.Select(b => b.Name));
        for (var i = 0; i < Math.Min(4, buttons.Count); i++)
        {
            Assert.True(buttons[i].ActiveSelf);
            // Rows are 100 units apart, starting one row below -140: the four visible buttons
            // stand at -240, -340, -440 and -540, under the restart button at -120.
            Assert.Equal(new Vector2(0, -140 - 100 * (i + 1)), DesignPosition(buttons[i]));
        }
        Assert.Equal(new Vector2(0, -120), DesignPosition(FirstScreen!.Transform.Find("RestartButton")!.GameObject));
        Assert.False(FirstScreen.Transform.Find("DemoButton")!.GameObject.ActiveSelf);
        Assert.DoesNotContain(Errors, e => e.Contains("stack traceback"));
    }

    [Fact]
    public void More_demo_screens_than_fit_are_brought_up_one_button_per_wheel_step()
    {
        // Six entries: the two demo screens and four more that share a small module.
        WriteScript("Modules/ExtraDemo.lua", "return { Show = function() end, Hide = function() end }");
        // Range takes a start and a count, so this makes Extra3 to Extra6. Each needs a module
        // path of its own because the buttons are named after it.
        var extras = string.Concat(Enumerable.Range(3, 4).Select(i =>
            $"{{ name = 'extra{i}', title = 'extra{i}', module = 'Modules/Extra{i}Demo' }},"));
        for (var i = 3; i <= 6; i++) WriteScript($"Modules/Extra{i}Demo.lua", "return require('Modules/ExtraDemo')");
        // Replaces the list copied by the constructor, so it has to be written before the boot
        // reads the scripts.
        WriteScript("Modules/DemoList.lua", "return { { name = 'richtext', title = 'richtext', module = 'Modules/RichTextDemo' }, " +
            "{ name = 'platform', title = 'platform', module = 'Modules/PlatformDemo' }, " + extras + " }");
        BootToFirstScreen();
        var buttons = DemoButtons();
        Assert.Equal(6, buttons.Count);
        Assert.Equal([true, true, true, true, false, false], buttons.Select(b => b.ActiveSelf));

        void Wheel(float turn) => FirstScreen!.GetComponent<Host.UI.Input.EventTriggerListener>()!.OnScroll(new PointerEvent(UiInput.Current) { ScrollDelta = new Vector2(0, turn) });
        // A negative turn moves the window of four down by one: button 0 hides, button 1 takes the
        // top place at -240 and button 4 the bottom one at -540.
        Wheel(-1);
        Assert.Equal([false, true, true, true, true, false], buttons.Select(b => b.ActiveSelf));
        Assert.Equal(new Vector2(0, -240), DesignPosition(buttons[1]));
        Assert.Equal(new Vector2(0, -540), DesignPosition(buttons[4]));
        Wheel(-1);
        // Six buttons in a window of four allow two steps, so this third turn must change nothing.
        // Of the three turns back below, the last is likewise stopped at the top.
        Wheel(-1);
        Assert.Equal([false, false, true, true, true, true], buttons.Select(b => b.ActiveSelf));
        Wheel(1);
        Wheel(1);
        Wheel(1);
        Assert.Equal([true, true, true, true, false, false], buttons.Select(b => b.ActiveSelf));
        Assert.Equal(new Vector2(0, -240), DesignPosition(buttons[0]));

        // A drag upwards by two buttons' spacing brings up two more, in screen pixels at the canvas's scale.
        var listener = FirstScreen!.GetComponent<Host.UI.Input.EventTriggerListener>()!;
        var scale = FirstScreen.GetComponent<Canvas>()!.ScaleFactor;
        // At 100 units a button, 150 units bring up one and leave 50 over. The next 50 complete
        // the second step, so the remainder must carry from one drag event to the next.
        // Multiplying by the scale turns design units into screen pixels.
        listener.OnDrag(new PointerEvent(UiInput.Current) { Delta = new Vector2(0, 150 * scale) });
        Assert.Equal([false, true, true, true, true, false], buttons.Select(b => b.ActiveSelf));
        listener.OnDrag(new PointerEvent(UiInput.Current) { Delta = new Vector2(0, 50 * scale) });
        listener.OnEndDrag(new PointerEvent(UiInput.Current));
        Assert.Equal([false, false, true, true, true, true], buttons.Select(b => b.ActiveSelf));
    }

    [Fact]
    public void A_demo_opens_by_its_list_name_and_an_unknown_name_gets_the_list_of_names()
    {
        BootToFirstScreen();

        // Success returns nothing, which arrives here as null; a refusal is returned as text, not
        // raised, so DoString succeeds in both cases.
        Assert.True(Lua.DoString("return FirstScreen.OpenDemo('richtext')", out string? none, "test"), Lua.LastError);
        Assert.Null(none);
        Assert.NotNull(GameObject.Find("RichTextDemo"));

        Assert.True(Lua.DoString("return FirstScreen.OpenDemo('nope')", out string? error, "test"), Lua.LastError);
        Assert.Equal("no demo screen is named 'nope'; the names are: " + string.Join(", ", DemoList().Select(e => e.Name)), error);
    }
}
