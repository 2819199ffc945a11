/*
 * Drives Manager, supplied by the base class, through loading, cancelling, releasing and
 * unloading. Apart from the two name-mapping theories, a test first calls StartPackage, then
 * starts loads and steps frames through Runner until a callback arrives or PendingRequestCount
 * falls to zero. Most host callbacks go through Record, which appends to _results. Whoever
 * receives a handle owns it, so tests release the handles they were given before they assert
 * EverythingReleased. A load that is cancelled, superseded or has nobody to take it is the
 * manager's to release, and those tests assert the same without releasing it themselves.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.Boot;
using Host.Resources.Manager;
using Host.Resources.Update;
using Lua.Core;
using Lua.References;

namespace Host.Tests.Resources.Manager;

public class ResourcesMgrTests : AssetManagerTestBase
{
    /// <summary>
    /// Deliveries in the order they arrived. xUnit makes a new instance of the class per test case,
    /// so the list starts empty and counts such as 1 or 2 refer to this test alone.
    /// </summary>
    private readonly List<(object? Asset, LoadHandle? Handle)> _results = new();

    private void Record(object? asset, LoadHandle? handle) => _results.Add((asset, handle));

    /// <summary>
    /// The prefix check is case-sensitive: "Assets/ui/a" is left as it is, while "assets/ui/a" does
    /// not count as prefixed and becomes "Assets/assets/ui/a".
    /// </summary>
    [Theory]
    [InlineData("ui/a", "Assets/ui/a")]
    [InlineData("Assets/ui/a", "Assets/ui/a")]
    [InlineData("assets/ui/a", "Assets/assets/ui/a")]
    public void An_asset_name_gets_the_assets_prefix_once(string name, string location) =>
        Assert.Equal(location, ResourcesMgr.AssetLocation(name));

    /// <summary>
    /// The extension is recognised whatever its case, so "UI/Main.AssetBundle" becomes
    /// "ui/main.assetbundle" and does not gain a second extension.
    /// </summary>
    [Theory]
    [InlineData("UI/Main", "ui/main.assetbundle")]
    [InlineData("ui/main.assetbundle", "ui/main.assetbundle")]
    [InlineData("UI/Main.AssetBundle", "ui/main.assetbundle")]
    public void A_bundle_name_is_lower_cased_with_the_bundle_extension_once(string name, string location) =>
        Assert.Equal(location, ResourcesMgr.BundleLocation(name));

    /// <summary>
    /// Both spellings of the name resolve to one location, so the second load finds the asset the
    /// first one brought in. Indexes are still handed out per request, 101 and then 102, even when
    /// no waiting is needed.
    /// </summary>
    [Fact]
    public void Indexes_start_at_101_and_an_asset_already_loaded_calls_back_inside_the_call()
    {
        StartPackage();

        var first = Manager.LoadAssetCs("ui/icon.png", Record, Manager.tTexture);
        Assert.True(Runner.RunUntil(() => _results.Count == 1, 10));
        var second = Manager.LoadAssetCs("Assets/ui/icon.png", Record, Manager.tTexture);

        Assert.Equal((101u, 102u), (first, second));
        // No frame has run since the second call, so a count of 2 can only come from a callback
        // made inside that call.
        Assert.Equal(2, _results.Count);
        Assert.IsType<Texture>(_results[1].Asset);
        Assert.Same(_results[0].Asset, _results[1].Asset);
        // The request was already delivered, so cancelling it must not touch the handle: that now
        // belongs to the receiver.
        Manager.UnloadRequest(second);
        Assert.False(_results[1].Handle!.IsReleased);
        Assert.Equal(0, Manager.PendingRequestCount);

        // Two loads of one asset give two handles, and each needs its own release before the asset
        // can go.
        foreach (var (_, handle) in _results) handle!.Release();
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// The synchronous load is asserted with no frame in between. The asynchronous load that
    /// follows gets index 101, which shows that the synchronous one left the counter alone.
    /// </summary>
    [Fact]
    public void Sync_loads_deliver_before_returning_and_whole_bundles_load_by_their_name()
    {
        StartPackage();

        Manager.LoadAssetSyncCs("texts/hello.txt", Record);
        Assert.Equal("你好", Assert.IsType<TextAsset>(Assert.Single(_results).Asset).Text);
        // With tAssetBundle the name is treated as a bundle name, so "UI" finds the lower-case
        // bundle and the callback receives a LoadedBundle instead of an asset.
        var index = Manager.LoadAssetCs("UI", Record, Manager.tAssetBundle);
        Assert.True(Runner.RunUntil(() => _results.Count == 2, 10));

        Assert.Equal(101u, index); // a synchronous load takes no index
        Assert.IsType<LoadedBundle>(_results[1].Asset);
        // Bundle names are matched without regard to case here too: "Remote" refers to the bundle
        // on the server that has not been fetched yet, and "ui" needs no download.
        Assert.True(Manager.IsBundleNeedDownload("Remote"));
        Assert.False(Manager.IsBundleNeedDownload("ui"));
        Assert.True(Manager.IsAssetNeedDownload("far/x.txt"));
        foreach (var (_, handle) in _results) handle!.Release();
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// Both settings of bUseTaskAsync must treat a cancelled request alike: the caller hears
    /// nothing, and the handle that turns up later is released by the manager.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_load_gets_no_callback_and_its_late_handle_is_released(bool taskMode)
    {
        StartPackage();
        Manager.bUseTaskAsync = taskMode;
        // The fault applies to one request only. The first try hangs, which keeps the load
        // unfinished when it is cancelled, and a later try can succeed and produce the late
        // handle.
        Server.InjectFault(BundlePath("remote.assetbundle"), TestSupport.Fault.StallBeforeFirstByte(), times: 1);

        var index = Manager.LoadAssetCs("remote/banner.png", Record, Manager.tSprite);
        Runner.RunFor(1);
        Manager.UnloadRequest(index);
        // The stalled try ends after the package's 60-s time-out: long frames make that few frames.
        Runner.Step = TimeSpan.FromSeconds(0.25);
        // The log line marks the moment the late result is dropped. At 0.25 s a frame, the 60 s
        // time-out takes about 240 frames.
        Assert.True(Runner.RunUntil(() => LogCount("资源已撤销加载:Assets/remote/banner.png") == 1, 200));

        Assert.Empty(_results);
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// A failed load still answers its caller, in a different form per side: the host callback gets
    /// (null, null), and the Lua function is called with an empty argument list.
    /// </summary>
    [Fact]
    public void A_missing_asset_calls_the_host_callback_with_nothing_and_the_lua_function_with_no_arguments()
    {
        StartPackage();
        using var lua = new LuaState();
        // select('#', ...) counts nil arguments as well, so a count of 0 proves that nothing was
        // passed, where a plain nil test could not tell the two apart.
        Assert.True(lua.DoString("return function(...) count = select('#', ...) end", out LuaFunction? func, "test"));

        Manager.LoadAssetCs("ui/none.png", Record);
        Manager.LoadAssetLua("ui/none.png", func, null);
        Runner.RunFrames(2);

        Assert.Equal([(null, null)], _results);
        Assert.True(lua.DoString("return count", out double count, "test"));
        Assert.Equal(0, count);
        // The Lua function serves one call, after which the manager releases it, for a failed load
        // too.
        Assert.False(func!.IsAlive);
        Assert.Equal(2, LogCount("[error]加载资源失败, 资源名:Assets/ui/none.png\nerror:"));
    }

    /// <summary>
    /// Cancelling has two parts at different times: the Lua function is let go inside
    /// UnloadRequest, while the load itself runs on and its handle is released when it ends.
    /// </summary>
    [Fact]
    public void A_cancelled_lua_load_releases_its_function_at_once()
    {
        StartPackage();
        using var lua = new LuaState();
        Assert.True(lua.DoString("return function(...) called = true end", out LuaFunction? func, "test"));

        var index = Manager.LoadAssetLua("remote/banner.png", func, Manager.tSprite);
        Manager.UnloadRequest(index);
        Assert.False(func!.IsAlive);
        // Waiting for the log line matters: before it, the download is still running and the
        // release of the handle could not be checked.
        Assert.True(Runner.RunUntil(() => LogCount("资源已撤销加载:") == 1, 30));

        // The script's answer is read into notCalled, and the && makes the test fail both when the
        // script fails and when the function was called.
        Assert.True(lua.DoString("return called == nil", out bool notCalled, "test") && notCalled);
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// Crosses the two load styles with the two ways of having no receiver: a null function, and a
    /// function whose Lua state has been disposed.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_loaded_handle_nobody_can_take_is_released(bool sync, bool closedFunction)
    {
        StartPackage();
        LuaFunction? func = null;
        if (closedFunction)
        {
            // The load outlives its Lua state, as across a Lua restart.
            var lua = new LuaState();
            Assert.True(lua.DoString("return function(...) end", out func, "test"));
            lua.Dispose();
        }

        if (sync) Manager.LoadAssetSyncLua("ui/icon.png", func, Manager.tTexture);
        else Manager.LoadAssetLua("remote/banner.png", func, Manager.tSprite);
        // The asynchronous case loads from the remote bundle and needs a download first. The
        // synchronous case has nothing pending, so the wait ends at once.
        Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));

        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// The first callback throws while holding a real handle, the second throws on a failed load.
    /// Each exception is logged, and neither stops the Lua load queued after them from finishing
    /// and releasing its function.
    /// </summary>
    [Fact]
    public void A_host_callback_that_throws_does_not_keep_the_handle_and_the_lua_function_is_still_released()
    {
        StartPackage();
        using var lua = new LuaState();
        Assert.True(lua.DoString("return function(...) end", out LuaFunction? func, "test"));

        Manager.LoadAssetCs("ui/icon.png", (_, _) => throw new InvalidOperationException("receiver broke"));
        Manager.LoadAssetCs("ui/none.png", (_, _) => throw new InvalidOperationException("receiver broke"));
        Manager.LoadAssetLua("ui/none.png", func, null);
        Runner.RunFrames(3);

        Assert.Equal(2, Logged.Count(l => l.Message.Contains("receiver broke")));
        Assert.False(func!.IsAlive);
        // The throwing callback never released its handle, so this holds only because the manager
        // took the handle back.
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// Each new path for an image supersedes the one before it. The outdated result gets no
    /// callback, and its handle is released by the manager.
    /// </summary>
    [Fact]
    public void Only_the_latest_path_of_an_image_is_shown_and_every_other_handle_is_released()
    {
        StartPackage();
        var image = new GameObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        var shown = new List<(Sprite? Sprite, LoadHandle? Handle)>();

        Manager.LoadSpriteAsync(image, "remote/banner.png", 0, (s, h) => shown.Add((s, h)));
        Manager.LoadSpriteAsync(image, "remote/second.png", 0, (s, h) => shown.Add((s, h)));
        Assert.True(Runner.RunUntil(() => shown.Count == 1, 30));
        // Extra frames after the first delivery give an outdated result the chance to show up,
        // which would make the Assert.Single below fail.
        Runner.RunFrames(2);

        var (sprite, handle) = Assert.Single(shown);
        Assert.Same(sprite, image.Sprite);
        Assert.Equal("Assets/remote/second.png", handle!.RequestedAsset.AssetPath);

        // A third path, then the image goes before the load ends: nothing is applied, the manager releases it.
        Manager.LoadSpriteAsync(image, "far/pic.png", 0, (s, h) => shown.Add((s, h)));
        // The target is destroyed while its load is pending, so a callback here would hand over a
        // sprite with nothing to show it on. The count of shown stays at 1.
        EngineObject.DestroyImmediate(image.GameObject);
        Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));
        Assert.Single(shown);

        // The handle of second.png is the one handle this test was given, so it is the one release
        // it owes.
        handle.Release();
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// LoadResources reads from the Resources folder under StreamingDir, by a path without
    /// extension. These objects come without a handle, so the manager holds them until the Lua
    /// restart.
    /// </summary>
    [Fact]
    public void Built_in_resources_load_by_path_and_type_and_the_lua_restart_releases_them()
    {
        StartPackage();
        Host.Tests.Boot.TestFolders.WriteFile(Path.Combine(StreamingDir, "Resources", "Config", "TimeConfig.txt"), "key text");
        using var lua = new LuaState();
        // Registers the host assembly's types with the Lua state. Without it the script could not
        // reach ResourcesMgr by name.
        lua.Bind(typeof(ResourcesMgr).Assembly);

        Assert.True(lua.DoString("return ResourcesMgr.Instance:LoadResources('Config/TimeConfig') ~= nil", out bool found, "test"), lua.LastError);
        Assert.True(found);
        Assert.Equal("key text", Assert.IsType<TextAsset>(Manager.LoadResources("Config/TimeConfig")).Text);
        // Repeated loads return the same object, which is why LiveCount is 1 below despite several
        // calls.
        Assert.Same(Manager.LoadResources("Config/TimeConfig"), Manager.LoadResources("Config/TimeConfig"));
        // A wrong type and a path that climbs out of the folder both give null, and the two log
        // lines counted below belong to these two calls.
        Assert.Null(Manager.LoadResources("Config/TimeConfig", typeof(Texture)));
        Assert.Null(Manager.LoadResources("../config/config.json"));
        Assert.Equal(2, LogCount("LoadResources "));
        Assert.Equal(1, BuiltInResources.LiveCount);

        Manager.RestartLuaDestroyAssetPackage();

        Assert.Equal(0, BuiltInResources.LiveCount);
        Assert.Equal(0, BuiltInResources.LoadedCount);
        // Guards against a restart that releases something twice, which the live counts at zero
        // would not reveal.
        Assert.Equal(0, AssetPackages.DuplicateReleaseCount);
    }

    [Fact]
    public void The_export_list_check_is_off_by_default()
    {
        StartPackage();
        Manager.LoadAssetCs("ui/icon.png", Record);
        Assert.True(Runner.RunUntil(() => _results.Count == 1, 10));
        _results[0].Handle!.Release();

        Assert.False(ResourcesMgr.isCheckRes);
        Assert.False(File.Exists(ResourcesMgr.ExportListPath));
    }

    /// <summary>
    /// Follows the list file through a reload, new names and a missing file. Names from LoadAssetCs
    /// and LoadAssetLua join the list, while the task, synchronous and whole-bundle loads below
    /// leave no entry.
    /// </summary>
    [Fact]
    public void With_the_export_list_check_on_each_new_name_of_a_callback_load_joins_the_sorted_list_file()
    {
        StartPackage();
        ResourcesMgr.isCheckRes = true;
        Host.Tests.Boot.TestFolders.WriteFile(ResourcesMgr.ExportListPath, " ui/icon.png \n\nui/icon.png\nZ/last.png\nB/x.png\n");
        ResourcesMgr.ReloadExportList();
        // The reload trims names, drops blank lines and duplicates, and writes the result back.
        // The order ignores case: by character code "Z/last.png" would come before "ui/icon.png".
        Assert.Equal("B/x.png\nui/icon.png\nZ/last.png\n", File.ReadAllText(ResourcesMgr.ExportListPath));
        Assert.Equal(1, LogCount("成功加载 3 条导出资源配置"));

        // The backslash and the trailing space are normalised first, so this name equals the
        // listed "ui/icon.png" and adds neither a row nor a warning.
        Manager.LoadAssetCs("ui\\icon.png ", Record);
        Manager.LoadAssetLua("remote/banner.png", null);
        Manager.LoadAssetTaskAsyncCs("far/pic.png", Record);
        Manager.LoadAssetSyncCs("texts/hello.txt", Record);
        Manager.LoadAssetCs("UI", Record, Manager.tAssetBundle);
        Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));
        foreach (var (_, handle) in _results) handle?.Release();

        // Five loads add one row, remote/banner.png. The names far/pic.png, texts/hello.txt and UI
        // are absent because their kinds of load are not recorded.
        Assert.Equal("B/x.png\nremote/banner.png\nui/icon.png\nZ/last.png\n", File.ReadAllText(ResourcesMgr.ExportListPath));
        var hostLog = File.ReadAllText(LoggerHelper.m_logWriter!.m_logFilePath);
        Assert.Contains(" [WARNING] 不在首包的资源 => remote/banner.png", hostLog);
        Assert.DoesNotContain("不在首包的资源 => ui", hostLog);

        // A missing list file is made empty; the list starts again from nothing.
        File.Delete(ResourcesMgr.ExportListPath);
        ResourcesMgr.ReloadExportList();
        Assert.Empty(ResourcesMgr.ExportList);
        Assert.Equal("", File.ReadAllText(ResourcesMgr.ExportListPath));
        Assert.Equal(1, LogCount("配置文件不存在: " + ResourcesMgr.ExportListPath));
    }

    /// <summary>
    /// With a null callback nobody receives the handle, so the manager has to show the picture and
    /// settle the handle itself, for sprites and raw textures alike.
    /// </summary>
    [Fact]
    public void An_image_load_without_a_callback_shows_the_picture_and_leaves_no_handle_open()
    {
        StartPackage();
        var image = new GameObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        var raw = new GameObject("Raw", typeof(RectTransform)).AddComponent<RawImage>();

        Manager.LoadSpriteAsync(image, "remote/banner.png", 0, null);
        Manager.LoadTextureAsync(raw, "ui/icon.png", 0, null);
        Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));

        Assert.NotNull(image.Sprite);
        Assert.NotNull(raw.Texture);
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// Differs from loads of two different paths, where the later one wins. With equal paths the
    /// first result is already the wanted picture, so the second adds nothing and its handle goes
    /// back.
    /// </summary>
    [Fact]
    public void Two_loads_of_one_path_for_an_image_apply_the_first_and_release_the_second()
    {
        StartPackage();
        var image = new GameObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        var shown = new List<LoadHandle?>();

        Manager.LoadSpriteAsync(image, "remote/banner.png", 0, (_, h) => shown.Add(h));
        Manager.LoadSpriteAsync(image, "remote/banner.png", 0, (_, h) => shown.Add(h));
        // Waiting for zero pending requests makes sure both loads have ended, so a second callback
        // would already be in the list.
        Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));

        Assert.NotNull(Assert.Single(shown));
        shown[0]!.Release();
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// Checks both sides of each limit. A request by UnloadRes counts once 180 s have passed since
    /// the last unload, and at 360 s the manager unloads without being asked.
    /// </summary>
    [Fact]
    public void Lua_may_unload_after_180_seconds_and_the_manager_unloads_by_itself_after_360()
    {
        StartPackage();
        using var lua = new LuaState();
        // Counts its own calls in a Lua global, so the test can tell that one unload makes one
        // callback.
        Assert.True(lua.DoString("return function() gcs = (gcs or 0) + 1 end", out LuaFunction? onGC, "test"));
        Manager.RegisterGCCallback(onGC);
        const string start = "****ResourcesMgr Unload Start...";

        // One second short of the limit, so the request below is ignored.
        Runner.RunFor(179);
        Manager.UnloadRes();
        Runner.RunFrames(2);
        Assert.Equal(0, LogCount(start));

        // 179 s plus 2.5 s and the frames between is past 180 s, so the same request now takes
        // effect.
        Runner.RunFor(2.5);
        Manager.UnloadRes();
        Runner.RunFrames(2);
        Assert.Equal(1, LogCount(start));
        Assert.Equal(1, LogCount("****ResourcesMgr GC.Collect End...."));
        Assert.True(lua.DoString("return gcs", out double gcs, "test"));
        Assert.Equal(1, gcs);

        // The count began again at that unload: Lua's next chance is 180 s later, the automatic one 360 s later.
        Manager.UnloadRes();
        // The request just made is dropped, not kept for later: had it been remembered, an unload
        // would have come at 180 s and the count would be 2 by now.
        Runner.RunFor(359);
        Assert.Equal(1, LogCount(start));
        Runner.RunFor(2);
        Assert.Equal(2, LogCount(start));
    }

    /// <summary>
    /// The all-levels mark has to go together with the files, otherwise the next start would
    /// believe that everything had been downloaded.
    /// </summary>
    [Fact]
    public void Clearing_the_cache_drops_the_downloaded_bundles_and_the_all_levels_mark_then_quits()
    {
        StartPackage();
        Manager.LoadAssetCs("remote/banner.png", Record, Manager.tSprite);
        Assert.True(Runner.RunUntil(() => _results.Count == 1, 30));
        _results[0].Handle!.Release();
        ResourcesUpdateMgr.MarkAllUpdateFinish(true);
        // Shows that the bundle really is in the cache first. Without this, the opposite assertion
        // after clearing would prove nothing.
        Assert.False(Package.IsBundleNeedDownloadFromRemote("remote.assetbundle"));

        Manager.ClearCacheFiles();
        // Clearing finishes over later frames and quitting is its last step, so the results are
        // read after IsQuitting turns true.
        Assert.True(Runner.RunUntil(() => Application.IsQuitting, 10));

        Assert.True(Package.IsBundleNeedDownloadFromRemote("remote.assetbundle"));
        Assert.False(ResourcesUpdateMgr.HasAllUpdateFinish());
    }
}
