/*
 * Runs the Lua host in bundle mode against a fake source whose Requests, Failing and Handles show
 * what was loaded. The constructor registers four bundles, and BootInBundleMode boots once and
 * then restarts the host with the AB setting. A failed load raises a notice, and clicking its
 * _btnOK button drives the retry.
 */
using Host.Boot;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class LuaBundleModeTests : LuaHostTestBase
{
    /// <summary>
    /// These names end in an underscore because the version that LuaMgr appends is empty under the
    /// default settings.
    /// </summary>
    private const string Core = "lua/lua_core_", Launcher = "lua/lua_launcher_", Config = "lua/lua_config_", Module = "lua/lua_module_";
    private readonly FakeBundleSource _source = new();

    public LuaBundleModeTests()
    {
        // The base constructor has already set BundleSource to null, so the fake must be assigned
        // here, before the host starts.
        LuaMgr.BundleSource = _source;
        _source.Bundles[Core] = new FakeBundle(Core, ("Main.lua.bytes", """
            function Main() GameObject.New('main') end
            function OnDestroy() GameObject.New('destroy') end
            """));
        _source.Bundles[Launcher] = new FakeBundle(Launcher);
        _source.Bundles[Config] = new FakeBundle(Config, ("Item.lua.bytes", "Item = 'config'"));
        _source.Bundles[Module] = new FakeBundle(Module, ("Bag.lua.bytes", "Bag = 'module'"));
    }

    private void BootInBundleMode()
    {
        BootToLua();
        // The configuration sets the files mode; the host is started again in bundle mode.
        LuaMgr.DestroyLuaHost();
        GameSetting.LuaType = GameSetting.LoadLuaEnum.AB;
        // With CN the branch load asks for the plain config name, which the fake source holds.
        GameSetting.Language = "CN";
        LuaMgr.StartLua();
    }

    [Fact]
    public void A_failed_core_bundle_shows_one_notice_and_the_retry_requests_only_core()
    {
        _source.Failing.Add(Core);
        BootInBundleMode();

        // The launcher is requested even though core failed, and Main waits. The retry adds only
        // core because the launcher is already in.
        Assert.Equal([Core, Launcher], _source.Requests);
        Assert.True(Notice.ActiveSelf);
        Assert.Equal("当前网络状态不稳定，请检查网络后重新连接", NoticeText);
        Assert.Equal("重试", NoticeButtonText("_btnOK"));
        Assert.Equal(0, Marks("main"));
        Assert.Contains("读取LuaCore资源失败!", Errors);

        _source.Failing.Clear();
        NoticeButton("_btnOK").OnClick.Invoke();

        Assert.Equal([Core, Launcher, Core], _source.Requests);
        Assert.Equal(1, Marks("main"));
        Assert.False(Notice.ActiveSelf);
    }

    [Fact]
    public void Both_failing_again_show_a_new_notice_and_the_next_retry_requests_both()
    {
        _source.Failing.UnionWith([Core, Launcher]);
        BootInBundleMode();
        // Both names are still in Failing, so this retry fails too and has to bring the notice
        // back.
        NoticeButton("_btnOK").OnClick.Invoke();
        Assert.True(Notice.ActiveSelf);

        _source.Failing.Clear();
        NoticeButton("_btnOK").OnClick.Invoke();

        Assert.Equal([Core, Launcher, Core, Launcher, Core, Launcher], _source.Requests);
        Assert.Equal(1, Marks("main"));
    }

    [Fact]
    public void Branch_loads_complete_when_both_of_their_bundles_are_in_and_config_is_retried_under_its_language_name()
    {
        BootInBundleMode();
        var state = LuaClient.GetMainState()!;
        // Done counts itself before the two requires, so Bag is set only if Config/Item was found
        // first.
        Assert.True(state.DoString("ResourcesDone = 0; function Done() ResourcesDone = ResourcesDone + 1; require 'Config/Item'; require 'Modules/Bag' end"));
        var host = (LuaMgr)LuaClient.Instance!;

        // The second call follows at once, and the count of 2 shows that each callback is run.
        host.LoadLuaBranchFiles(state.GetFunction("Done"));
        host.LoadLuaBranchFiles(state.GetFunction("Done"));

        Assert.Equal(2, state.GetGlobal<double>("ResourcesDone"));
        Assert.Equal("module", state.GetGlobal<string>("Bag"));

        GameSetting.Language = "Cnft";
        GameSetting.LuaConfigCnftVersion = "7";
        var fresh = StartAgain();
        // Clearing after the restart drops the core and launcher requests from the list.
        _source.Requests.Clear();
        fresh.LoadLuaBranchFiles(null);
        // No bundle is registered under the cnft name, so config fails while the module loads; the
        // retry therefore asks for config alone.
        NoticeButton("_btnOK").OnClick.Invoke();
        Assert.Equal(["lua/lua_cnft_config_7", Module, "lua/lua_cnft_config_7"], _source.Requests);
    }

    private static LuaMgr StartAgain()
    {
        LuaMgr.DestroyLuaHost();
        LuaMgr.StartLua();
        return (LuaMgr)LuaClient.Instance!;
    }

    [Fact]
    public void Teardown_releases_every_handle_once_and_runs_OnDestroy()
    {
        BootInBundleMode();
        var host = (LuaMgr)LuaClient.Instance!;
        host.LoadLuaBranchFiles(null);
        // Core and launcher come from the start, config and module from the branch load.
        Assert.Equal(4, _source.Handles.Count);

        LuaMgr.DestroyLuaHost();

        Assert.All(_source.Handles, h => Assert.Equal(1, h.Releases));
        Assert.Equal(0, host.ScriptReader!.BundleCount);
        Assert.Equal(1, Marks("destroy"));
    }
}
