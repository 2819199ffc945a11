/*
 * Boots the game scene through the package start and checks which version it takes, what it loads
 * and how it fails. The boot hand-overs are replaced, so reaching Lua only raises _luaStarts and
 * each reported version lands in _versions. A test first puts bundles in StreamingDir, by copying
 * the committed ones or by BuildPackages, and writes the config. Then BootUntilStartedOrNotice
 * runs frames until Lua starts or the notice shows. Tests against a content host use the loopback
 * server, which can also inject faults on the version request.
 */
using System.Text.Json.Nodes;
using BundleBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Host.Boot;
using Host.Resources.Manager;
using Host.Resources.Versions;
using Host.Tests.Boot;
using TestSupport;

namespace Host.Tests.Resources.Manager;

/// <summary>The real boot scene started up to the package start and beyond, on built-in bundles and against a content host on loopback.</summary>
public class PackageStartTests : BootTestBase, IAsyncLifetime
{
    /// <summary>
    /// The version file is named after the package and lies in a platform folder below the CDN
    /// address, so the configured CDNUrl ends at "cdn".
    /// </summary>
    private const string VersionPath = "/cdn/Android/Main_Res.version";
    /// <summary>
    /// One key pair serves the whole class: the private half signs the built packages, and
    /// WriteHostConfig hands the public half to the game.
    /// </summary>
    private static readonly (string PrivatePem, string PublicPem) TestKey = PackageBuilder.NewSigningKey();
    /// <summary>
    /// Keeps the reported versions in order of arrival, so the tests check both the values and the
    /// sequence of kinds.
    /// </summary>
    private readonly List<(string Version, int Kind)> _versions = new();
    private readonly InstantInit _init = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs after the constructor and before the test body,
    /// so the constructor must not use it.
    /// </summary>
    private LoopbackServer _server = null!;
    private int _luaStarts;


    public PackageStartTests()
    {
        BootHandOvers.StartAssetPackage = null;
        BootHandOvers.InitClient = _init;
        // Stands in for the Lua start: the boot counts as complete when this is called, and the
        // count also reveals a second or missing start.
        BootHandOvers.StartLua = () => _luaStarts++;
        ResourcesMgr.SetGameVersion = (v, k) => _versions.Add((v, k));
        EngineLog.WriteToConsole = false;
    }

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // SetGameVersion is static and would otherwise keep feeding this instance's list after the
        // test, so the game's own method is put back.
        ResourcesMgr.SetGameVersion = GameVersionManager.SetGameVersion;
    }

    /// <summary>
    /// Resolved from the test's output folder, so the result does not depend on the working
    /// directory.
    /// </summary>
    private static string Content(string relative) => Path.Combine(AppContext.BaseDirectory, "content", relative);

    /// <summary>The built-in package v1 in the application folder and v2 (one more bundle, encrypted) on the content host.</summary>
    private void BuildPackages()
    {
        var sources = Path.Combine(Root, "sources");
        WriteFile(Path.Combine(sources, "texts", "a.txt"), "built in");
        WriteFile(Path.Combine(sources, "news", "b.txt"), "from the host");
        var map = new BundleMap
        {
            PackageName = "Main_Res", PackageVersion = "v1", LuaVersion = "11.12.13.14",
            Bundles = [new() { Name = "texts.assetbundle", Include = ["texts"], Tags = ["0"] }],
        };
        // Builds v1 before the map is changed. The same map object then becomes v2, so swapping
        // these steps would put the host's version and bundle into the application folder.
        Build(sources, map, StreamingDir, null);
        map.PackageVersion = "v2";
        // Five parts where v1 has four. The tests read the first part as LuaCoreVersion and the
        // fifth as LuaConfigCnftVersion.
        map.LuaVersion = "21.22.23.24.25";
        // Not built in and encrypted, so loading its text needs both the download and the
        // decryption to work.
        map.Bundles.Add(new() { Name = "news.assetbundle", Include = ["news"], Tags = ["1"], Encrypted = true, BuiltIn = false });
        var host = Path.Combine(Root, "host");
        Build(sources, map, null, host);
        // Publishes the built files by name under the platform folder, where the game looks for
        // Main_Res.version and the rest.
        foreach (var file in Directory.GetFiles(host)) _server.MapBytes("/cdn/Android/" + Path.GetFileName(file), File.ReadAllBytes(file));
    }

    /// <summary>
    /// A null folder leaves that target out: v1 goes only to the application folder and v2 only to
    /// the host folder. Both share the bundle key and signing key.
    /// </summary>
    private static void Build(string sources, BundleMap map, string? app, string? host) => PackageBuilder.Build(new BuildOptions
    {
        ContentFolder = sources, Map = map, BuiltInFolder = app, HostFolder = host,
        BundleKey = "Q5_ShiftPad_Seed7", SigningKeyPem = TestKey.PrivatePem,
    });

    private void WriteHostConfig(string cdnUrl) => WriteConfig(c =>
    {
        c["UseInit"] = true;
        c["CDNUrl"] = cdnUrl;
        // The packages are signed with the test key, so the game has to check them against its
        // public half and not against the default setting.
        c["ManifestPublicKey"] = TestKey.PublicPem;
    });

    /// <summary>
    /// Looked up anew at each use, so after a Lua restart it gives the component that is then on
    /// the GameStart object.
    /// </summary>
    private ResourcesMgr Manager => GameStart.Instance!.GameObject.GetComponent<ResourcesMgr>()!;

    /// <summary>
    /// True means that the boot reached either end, not that it succeeded. Callers therefore check
    /// _luaStarts or the notice text next; false means the limit ran out first.
    /// </summary>
    private bool BootUntilStartedOrNotice(double limit = 30)
    {
        LoadBootScene();
        return Runner.RunUntil(() => _luaStarts > 0 || Notice.ActiveSelf, limit);
    }

    [Fact]
    public void Without_a_content_host_the_game_boots_on_the_committed_built_in_bundles_to_the_lua_start()
    {
        CopyFolder(Content("bundles"), Path.Combine(StreamingDir, "bundles"));
        WriteConfig();

        Assert.True(BootUntilStartedOrNotice());

        Assert.False(Notice.ActiveSelf);
        Assert.Equal(1, _luaStarts);
        Assert.DoesNotContain(Log, l => l.Type is LogType.Error or LogType.Exception); // no language fetch without a content host
        Assert.True(Manager.bAssetPackageInitSuccess);
        Assert.Equal(["1", "0", "0", "0"], [GameSetting.LuaCoreVersion, GameSetting.LuaLauncherVersion, GameSetting.LuaConfigVersion, GameSetting.LuaModuleVersion]);
        // Kind 0 carries the built-in version, kinds 1 and 2 the version chosen for use. Without a
        // host all three are the same.
        Assert.Equal([("1.0.0", 0), ("1.0.0", 1), ("1.0.0", 2)], _versions);
        var package = AssetPackages.DefaultPackage!;
        Assert.Equal("Selvara built-in package\n", package.LoadAssetSync<TextAsset>("Assets/base/texts/package.txt").GetLoadedObject<TextAsset>()!.Text);
        Assert.Equal(4, package.LoadAssetSync<Texture>("Assets/base/ui/logo.png").GetLoadedObject<Texture>()!.Width);
        Assert.Equal("Notice", package.LoadAssetSync<GameObject>("Assets/base/templates/Notice.template.json").GetLoadedObject<GameObject>()!.Name);

        // The language variants of art are looked up in the started package, until its shutdown.
        Assert.True(Host.UI.Language.LangAssetPath.IsValidLocation!("Assets/base/ui/logo.png"));
        Assert.False(Host.UI.Language.LangAssetPath.IsValidLocation("Assets/base/ui/none.png"));
        // Shutting the package down must also clear the lookup, or the language code would go on
        // asking a destroyed package.
        Manager.RestartLuaDestroyAssetPackage();
        Assert.Null(Host.UI.Language.LangAssetPath.IsValidLocation);
    }

    [Fact]
    public void A_manifest_that_cannot_be_read_ends_the_start_in_the_quitting_notice_and_logs_its_path()
    {
        CopyFolder(Content("bundles"), Path.Combine(StreamingDir, "bundles"));
        var manifest = Path.Combine(StreamingDir, "bundles", "Main_Res", "Main_Res_1.0.0.json");
        File.Delete(manifest);
        // A folder in the place of the manifest makes the path exist but fail to open as a file,
        // which gives a read error without relying on file permissions.
        Directory.CreateDirectory(manifest);
        WriteConfig();

        Assert.True(BootUntilStartedOrNotice());

        Assert.Equal(0, _luaStarts);
        Assert.False(Manager.bAssetPackageInitSuccess);
        // The player gets the general message, while the file name goes to the log only.
        Assert.Contains("更新资源包manifest信息失败", NoticeText);
        Assert.Contains(Recorder.Errors, e => e.Contains("Main_Res_1.0.0.json"));
    }

    [Fact]
    public void With_the_export_list_check_on_the_package_start_reloads_the_list_from_its_file()
    {
        CopyFolder(Content("bundles"), Path.Combine(StreamingDir, "bundles"));
        WriteConfig();
        // Written before the boot, so the names "a" and "b" can reach the list only by being read
        // from the file.
        WriteFile(ResourcesMgr.ExportListPath, "b\na\n");
        ResourcesMgr.isCheckRes = true;
        try
        {
            Assert.True(BootUntilStartedOrNotice());

            // The Lua start's own loads (the emoji table) join the names read back from the file.
            Assert.Subset(ResourcesMgr.ExportList.ToHashSet(), new HashSet<string> { "a", "b" });
            // The file must match the list name for name in the list's own order, with a line
            // break after the last name too.
            Assert.Equal(string.Concat(ResourcesMgr.ExportList.Select(n => n + "\n")), File.ReadAllText(ResourcesMgr.ExportListPath));
        }
        finally
        {
            // The flag is static, so it is switched off even when an assertion fails; otherwise
            // later tests would run with the check on.
            ResourcesMgr.isCheckRes = false;
        }
    }

    [Fact]
    public void The_committed_built_in_bundles_are_what_the_builder_makes_of_their_sources()
    {
        var rebuilt = Path.Combine(Root, "rebuilt");
        // Uses the game's own bundle key, because the committed files can only match byte for byte
        // under the same key. The signing key may differ, as signatures are left out of the
        // comparison.
        PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = Content("bundle-sources"), Map = BundleMap.Load(Content("bundle-sources/bundlemap.json")),
            BuiltInFolder = rebuilt, BundleKey = GameSetting.BundleKey, SigningKeyPem = TestKey.PrivatePem,
        });
        var committed = Content("bundles/Main_Res");
        var rebuiltFolder = Path.Combine(rebuilt, "bundles", "Main_Res");

        // Signatures differ per run (ECDSA draws a nonce); the committed one must hold under the game's key setting.
        string[] Files(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).Where(f => !f!.EndsWith(".sig")).Order().ToArray()!;
        Assert.Equal(Files(rebuiltFolder), Files(committed));
        foreach (var file in Files(committed))
            Assert.True(File.ReadAllBytes(Path.Combine(committed, file)).SequenceEqual(File.ReadAllBytes(Path.Combine(rebuiltFolder, file))), $"{file} is out of date: run scripts/build-bundles.sh");
        var manifest = Path.Combine(committed, "Main_Res_1.0.0");
        // Checks the committed manifest, hash and signature together under the public key the game
        // ships with, so a package signed with another key fails here.
        Assert.True(ManifestVerifier.Verify(File.ReadAllBytes(manifest + ".json"), File.ReadAllBytes(manifest + ".hash"), File.ReadAllBytes(manifest + ".sig"), GameSetting.ManifestPublicKey, out var error), error);
    }

    [Fact]
    public void Against_a_content_host_the_start_takes_the_newer_version_and_loads_a_downloaded_encrypted_bundle()
    {
        BuildPackages();
        // The address ends in a slash here and has none in the other host tests; both must lead to
        // the same version path.
        WriteHostConfig(_server.Url("/cdn/"));
        _init.Data = new JsonObject { ["PrintResLog"] = "1" };

        Assert.True(BootUntilStartedOrNotice());

        Assert.Equal(1, _luaStarts);
        Assert.True(Manager.printLog);
        // Single also demands exactly one version request in the whole boot, and its query must
        // consist of digits only.
        Assert.Matches("^[0-9]+$", _server.RequestsTo(VersionPath).Single().Query);
        Assert.Equal("v2", GameSetting.Version);
        // The built-in v1 is reported first as kind 0, then the host's v2 as kinds 1 and 2.
        Assert.Equal([("v1", 0), ("v2", 1), ("v2", 2)], _versions);
        Assert.Equal("25", GameSetting.LuaConfigCnftVersion);
        // This bundle is not in the application folder, so the load is asynchronous and frames
        // must run while it downloads.
        var news = AssetPackages.DefaultPackage!.LoadAssetAsync<TextAsset>("Assets/news/b.txt");
        Assert.True(Runner.RunUntil(() => news.IsDone, 30));
        Assert.Equal("from the host", news.GetLoadedObject<TextAsset>()!.Text);
    }

    [Fact]
    public void With_NotUpdateRes_no_version_request_is_made_and_the_built_in_version_is_used_everywhere()
    {
        BuildPackages();
        WriteHostConfig(_server.Url("/cdn"));
        // The switch comes from the init data, not the config. The host still offers v2, so a
        // stray update would show as v2 or as Lua version 21 instead of 11.
        _init.Data = new JsonObject { ["NotUpdateRes"] = "1" };

        Assert.True(BootUntilStartedOrNotice());

        Assert.Equal(1, _luaStarts);
        Assert.Empty(_server.RequestsTo(VersionPath));
        Assert.Equal([("v1", 0), ("v1", 1), ("v1", 2)], _versions);
        Assert.Equal("11", GameSetting.LuaCoreVersion);
        Assert.False(Manager.printLog);
    }

    [Theory]
    [InlineData("stall")]
    [InlineData("500")]
    public void A_stalled_or_failing_version_request_ends_in_the_quitting_notice(string fault)
    {
        BuildPackages();
        WriteHostConfig(_server.Url("/cdn"));
        // The 500 answer carries "v9" as its body, so the test can prove that the text of a failed
        // answer is not taken as the version.
        _server.InjectFault(VersionPath, fault == "stall" ? Fault.StallBeforeFirstByte() : Fault.Status(500, "v9"));
        // Longer steps get through the simulated wait in fewer frames: 60 seconds take 240 steps
        // of 0.25.
        Runner.Step = TimeSpan.FromSeconds(0.25);

        Assert.True(BootUntilStartedOrNotice(limit: 120));
        var shownAt = Runner.Clock.Seconds;

        Assert.Equal("获取资源包版本失败：无法连接资源服务器", NoticeText);
        Assert.Equal("确定", NoticeButtonText("_btnOK"));
        // The log line must be longer than its prefix, so some cause has to follow the general
        // text.
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.StartsWith("获取资源包版本失败：") && l.Message.Length > "获取资源包版本失败：".Length);
        Assert.Equal(0, _luaStarts);
        Assert.False(Manager.bAssetPackageInitSuccess);
        // A stalled request is given up after about a minute; the 6 seconds of slack cover the
        // rest of the boot. A 500 answer fails without that wait, so no range is checked.
        if (fault == "stall") Assert.InRange(shownAt, 60, 66);
        Assert.NotEqual("v9", GameSetting.Version);

        Manager.RestartLuaDestroyAssetPackage();
        // After a failed start the restart call leaves the package registered, unlike after a
        // successful one.
        Assert.NotEmpty(AssetPackages.Packages);
        NoticeButton("_btnOK").OnClick.Invoke();
        Runner.RunFrames(2);
        Assert.True(Runner.Loop.HasQuit);
    }

    [Fact]
    public void A_content_host_answering_500_leaves_its_cause_and_the_device_block_in_the_daily_log()
    {
        // Nothing in this boot calls the logger before the package start fails: the boot itself starts it.
        BuildPackages();
        WriteHostConfig(_server.Url("/cdn"));
        _server.InjectFault(VersionPath, Fault.Status(500, "down"));

        Assert.True(BootUntilStartedOrNotice());

        var file = Path.Combine(PersistentDir, "log", $"log_{DateTime.Now:yyyyMMdd}.txt");
        // Shares read and write access because the logger may still hold the file open; a stricter
        // mode could fail to open it.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(stream).ReadToEnd();
        var entry = text.IndexOf(" [SYS_ERROR] ", StringComparison.Ordinal);
        Assert.True(entry >= 0, "no engine error in the daily log:\n" + text);
        // Cuts out the single line of the entry, so "500" has to stand in the error itself and not
        // somewhere else in the log. The device block is searched from that entry onwards.
        Assert.Contains("500", text[entry..text.IndexOf('\n', entry)]);
        Assert.Contains("**************************** Device Info*****************************", text[entry..]);
        Assert.Contains("deviceModel => ", text[entry..]);
    }

    [Fact]
    public void The_lua_restart_destroys_a_started_package_and_the_next_start_makes_a_fresh_one()
    {
        BuildPackages();
        WriteHostConfig(_server.Url("/cdn"));
        Assert.True(BootUntilStartedOrNotice());
        // Kept so that the old package can be examined after the restart has replaced the default
        // one.
        var first = AssetPackages.DefaultPackage;

        GameStart.Instance!.ResetLuaMoudle();
        // The counter goes from 1 to 2 only when the second boot reaches Lua, so the checks below
        // see the finished restart.
        Assert.True(Runner.RunUntil(() => _luaStarts == 2, 30));

        Assert.NotSame(first, AssetPackages.DefaultPackage);
        Assert.True(first!.IsDestroyed);
        Assert.Single(GameStart.Instance.GameObject.GetComponents<ResourcesMgr>());
        Assert.True(Manager.bAssetPackageInitSuccess);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies without overwriting, so an existing target file throws. The folder must be
            // created first, since File.Copy does not make it.
            File.Copy(file, target);
        }
    }
}
