/*
 * Runs the boot up to the start of Lua and observes what the login download does in between. A
 * boot test calls BuildAndServe, then WriteUpdateConfig, then Boot or its own loop, which ends
 * when the StartLua hook has counted or the notice is showing. What was downloaded is read from
 * the server's request counts through Fetches. The constructor sets the static hooks and limits,
 * and xUnit then awaits InitializeAsync, so the server is up before a test body runs.
 */
using System.Text.Json.Nodes;
using BundleBuilder;
using Engine.Platform;
using Host.Boot;
using Host.Resources.Manager;
using Host.Resources.Update;
using Host.Resources.Versions;
using Host.Tests.Boot;
using TestSupport;

namespace Host.Tests.Resources.Update;

/// <summary>
/// The real boot against a content host on loopback: built-in "base" bundle, and on the host "level1" (level 1),
/// "level2" (level 2) and "level9" (level 9). The boot runs the real package start and the login download.
/// </summary>
public class LoginUpdateTests : BootTestBase, IAsyncLifetime
{
    /// <summary>
    /// One key pair for the whole class. The private half signs the built package and the public
    /// half goes into the written config, so the two must stay a pair.
    /// </summary>
    private static readonly (string PrivatePem, string PublicPem) Key = PackageBuilder.NewSigningKey();
    private readonly InstantInit _init = new();
    private LoopbackServer _server = null!;
    private PackageBuilder.Result _built = null!;
    /// <summary>
    /// Tells the two ways a boot can stop apart: 1 means it got through to Lua, 0 means it stopped
    /// at the notice.
    /// </summary>
    private int _luaStarts;


    public LoginUpdateTests()
    {
        // The init client and the Lua start are replaced by test doubles, while null here leaves
        // the real package start in use.
        BootHandOvers.StartAssetPackage = null;
        BootHandOvers.InitClient = _init;
        BootHandOvers.StartLua = () => _luaStarts++;
        ResourcesMgr.SetGameVersion = (_, _) => { };
        EngineLog.WriteToConsole = false;
        // These limits are static and some tests change them, so each test case starts by setting
        // them again.
        ResourcesUpdateMgr.downloadingMaxNum = 10;
        ResourcesUpdateMgr.failedTryAgain = 10;
        ResourcesUpdateMgr.timeOut = 60;
        DeviceFacts.SystemMemorySize = 4096;
    }

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // The constructor replaced this static hook with one that does nothing, so it is put back
        // for whatever runs next.
        ResourcesMgr.SetGameVersion = GameVersionManager.SetGameVersion;
    }

    /// <summary>
    /// Builds one built-in bundle and filesPerLevel bundles for each of the levels 1, 2 and 9, then
    /// serves the host folder. It needs the server, and BundlePath and Fetches need its result.
    /// </summary>
    private void BuildAndServe(int filesPerLevel = 1)
    {
        var sources = Path.Combine(Root, "sources");
        WriteFile(Path.Combine(sources, "base", "a.txt"), "built in");
        var map = new BundleMap { PackageName = "Main_Res", PackageVersion = "v1", Bundles = [new() { Name = "base.assetbundle", Include = ["base"], Tags = ["0"] }] };
        foreach (var level in new[] { 1, 2, 9 })
            for (var i = 0; i < filesPerLevel; i++)
            {
                // With one file per level the name is "level1". With 12 the names run from
                // "level1_0" to "level1_11".
                var name = filesPerLevel == 1 ? $"level{level}" : $"level{level}_{i}";
                WriteFile(Path.Combine(sources, name, "data.txt"), new string('x', 2000) + name);
                // Only level 2 is encrypted, so a login download up to level 2 handles both a
                // plain and an encrypted bundle.
                map.Bundles.Add(new() { Name = name + ".assetbundle", Include = [name], Tags = [level.ToString()], BuiltIn = false, Encrypted = level == 2 });
            }
        var host = Path.Combine(Root, "host");
        _built = PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = sources, Map = map, BuiltInFolder = StreamingDir, HostFolder = host,
            BundleKey = GameSetting.BundleKey, SigningKeyPem = Key.PrivatePem,
        });
        // The files are served under /cdn/Android/, while the config names just /cdn/ as its base
        // address: the boot adds the platform folder itself.
        foreach (var file in Directory.GetFiles(host)) _server.MapBytes("/cdn/Android/" + Path.GetFileName(file), File.ReadAllBytes(file));
    }

    /// <summary>
    /// The served name comes from the manifest and not from the bundle name, so this works only
    /// after BuildAndServe.
    /// </summary>
    private string BundlePath(string bundle) => "/cdn/Android/" + _built.Manifest.FindBundle(bundle)!.FileName;

    /// <summary>
    /// Counts requests and not successes, so failed tries are included.
    /// </summary>
    private int Fetches(string bundle) => _server.RequestsTo(BundlePath(bundle)).Count;

    private void WriteUpdateConfig(int downLevel) => WriteConfig(c =>
    {
        c["UseInit"] = true;
        c["CDNUrl"] = _server.Url("/cdn/");
        c["ManifestPublicKey"] = Key.PublicPem;
        c["UpdateRes"] = true;
        c["packageResDownLv"] = downLevel;
    });

    /// <summary>
    /// True means that the boot came to an end, either in Lua or at the notice, and false that the
    /// limit passed first. Callers therefore check _luaStarts as well.
    /// </summary>
    private bool Boot(double limit = 60)
    {
        LoadBootScene();
        return Runner.RunUntil(() => _luaStarts > 0 || Notice.ActiveSelf, limit);
    }

    [Fact]
    public void The_login_download_fetches_the_bundles_up_to_the_login_level_with_progress_then_the_boot_goes_on()
    {
        BuildAndServe();
        WriteUpdateConfig(2);
        var texts = new List<string>();
        LoadBootScene();
        // The description is sampled each time the condition is checked. It is read only once
        // MainProcess.Instance exists, and a text is stored only when it differs from the last
        // one.
        Assert.True(Runner.RunUntil(() =>
        {
            if (MainProcess.Instance is not null && Description.StartsWith("正在更新资源", StringComparison.Ordinal) && (texts.Count == 0 || texts[^1] != Description))
                texts.Add(Description);
            return _luaStarts > 0 || Notice.ActiveSelf;
        }, 60));

        Assert.False(Notice.ActiveSelf);
        Assert.Equal(1, _luaStarts);
        // The login level is 2, so levels 1 and 2 are fetched once each and level 9 is left on the
        // host.
        Assert.Equal((1, 1, 0), (Fetches("level1.assetbundle"), Fetches("level2.assetbundle"), Fetches("level9.assetbundle")));
        Assert.NotEmpty(texts);
        // The total reads 0.00M because the two bundles hold only about 2000 characters each, far
        // below a hundredth of a megabyte.
        Assert.Matches(@"^正在更新资源 \([0-9]+\.[0-9]{2}M / 0\.00M \)$", texts[^1]);
        Assert.Equal(2, ResourcesUpdateMgr.totalDownloadCount);
        Assert.Equal(2, ResourcesUpdateMgr.curDownloadCount);
        // Progress stays just below 1 even though both downloads are done, so code that waits for
        // exactly 1 would wait in vain.
        Assert.InRange(ResourcesUpdateMgr.curDownProgress, 0.99f, 0.999f);
    }

    /// <summary>
    /// The configured level is 1, yet levels 2 and 9 are fetched too: the mark overrides the login
    /// level.
    /// </summary>
    [Fact]
    public void Once_all_levels_were_downloaded_the_login_download_checks_every_level()
    {
        BuildAndServe();
        WriteUpdateConfig(1);
        ResourcesUpdateMgr.MarkAllUpdateFinish(true);

        Assert.True(Boot());

        Assert.Equal(1, _luaStarts);
        Assert.Equal((1, 1, 1), (Fetches("level1.assetbundle"), Fetches("level2.assetbundle"), Fetches("level9.assetbundle")));
    }

    /// <summary>
    /// Two retries after the first try make three requests, and only then does the notice appear.
    /// The left button starts the download afresh, and with the fault cleared the fourth request
    /// succeeds.
    /// </summary>
    [Fact]
    public void A_bundle_that_always_fails_is_tried_as_often_as_set_then_the_notice_offers_a_retry_that_starts_again()
    {
        BuildAndServe();
        WriteUpdateConfig(1);
        ResourcesUpdateMgr.failedTryAgain = 2;
        _server.InjectFault(BundlePath("level1.assetbundle"), Fault.Status(500, "broken"));

        Assert.True(Boot());

        Assert.Equal(0, _luaStarts);
        Assert.Equal("资源下载失败，是否重试？", NoticeText);
        Assert.Equal(("重试", "退出"), (NoticeButtonText("_btnLeft"), NoticeButtonText("_btnRight")));
        Assert.Equal(3, Fetches("level1.assetbundle"));
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message == "==下载失败==level1.assetbundle");

        _server.ClearFault(BundlePath("level1.assetbundle"));
        NoticeButton("_btnLeft").OnClick.Invoke();
        Assert.True(Runner.RunUntil(() => _luaStarts > 0, 30));
        Assert.Equal(4, Fetches("level1.assetbundle"));
    }

    [Fact]
    public void A_host_that_fails_the_first_four_tries_of_a_bundle_is_waited_for_and_the_boot_goes_on_without_the_notice()
    {
        BuildAndServe();
        WriteUpdateConfig(1);
        // Four failures fit within the ten retries set in the constructor, so the fifth request
        // gets through and no failure is reported.
        _server.InjectFault(BundlePath("level1.assetbundle"), Fault.Status(404, "not yet"), times: 4);
        var started = Runner.Clock.Seconds;

        Assert.True(Boot());

        Assert.Equal(1, _luaStarts);
        Assert.False(Notice.ActiveSelf);
        Assert.Equal(5, Fetches("level1.assetbundle"));
        // The four pauses between the five tries: 0.25, 0.5, 1 and 2 s.
        Assert.True(Runner.Clock.Seconds - started >= 3.75);
        Assert.DoesNotContain(Log, l => l.Message == "==下载失败==level1.assetbundle");
    }

    /// <summary>
    /// The configured maximum is 8 in both cases. At 2048 MB the download goes down to 5 at a time,
    /// and at 3000 MB the full 8 are used.
    /// </summary>
    [Theory]
    [InlineData(2048, 5)]
    [InlineData(3000, 8)]
    public void The_parallel_downloads_follow_the_system_memory(int memoryMb, int expected)
    {
        // Twelve bundles are more than either limit, so the peak is set by the limit and not by a
        // lack of files.
        BuildAndServe(filesPerLevel: 12);
        WriteUpdateConfig(1);
        DeviceFacts.SystemMemorySize = memoryMb;
        ResourcesUpdateMgr.downloadingMaxNum = 8;
        // The server's handlers can run at the same time on several threads, hence the interlocked
        // counter and the lock around the peak.
        var inFlight = 0;
        var peak = 0;
        var gate = new object();
        foreach (var record in _built.Manifest.Bundles.Where(b => b.Level == 1))
        {
            var body = File.ReadAllBytes(Path.Combine(Root, "host", record.FileName));
            _server.Map("/cdn/Android/" + record.FileName, async context =>
            {
                var now = Interlocked.Increment(ref inFlight);
                lock (gate) peak = Math.Max(peak, now);
                // Holds each request open long enough for the others to arrive, otherwise they
                // might finish one by one and the peak would come out too low.
                await Task.Delay(150);
                // Counted down before the body is sent. The client can start its next download
                // once it has the body, and that request must not overlap this one in the count.
                Interlocked.Decrement(ref inFlight);
                await context.Response.Body.WriteAsync(body);
            });
        }

        Assert.True(Boot());

        Assert.Equal(1, _luaStarts);
        Assert.Equal(expected, peak);
    }

    /// <summary>
    /// Level 9 would fetch everything, so zero requests shows that the init key takes precedence
    /// over UpdateRes and the level in the config.
    /// </summary>
    [Fact]
    public void With_the_init_key_not_update_res_the_login_download_calls_back_at_once()
    {
        BuildAndServe();
        WriteUpdateConfig(9);
        _init.Data = new JsonObject { ["NotUpdateRes"] = "1" };

        Assert.True(Boot());

        Assert.Equal(1, _luaStarts);
        Assert.Equal(0, Fetches("level1.assetbundle"));
    }

    /// <summary>
    /// The multiple divides both numbers: 10 MB of 20 MB with "2" gives 5.00M / 10.00M. A missing,
    /// zero or unreadable multiple leaves the sizes as they are.
    /// </summary>
    [Theory]
    [InlineData(null, 10L << 20, 20L << 20, "10.00M / 20.00M ")]
    [InlineData("2", 10L << 20, 20L << 20, "5.00M / 10.00M ")]
    [InlineData("0", 10L << 20, 20L << 20, "10.00M / 20.00M ")]
    [InlineData("abc", 1L << 19, 1L << 20, "0.50M / 1.00M ")]
    public void The_size_text_is_in_megabytes_divided_by_a_positive_download_multiple(string? multiple, long done, long total, string text)
    {
        GameSetting.RequestedInitData = multiple is null ? new JsonObject() : new JsonObject { ["DownloadMultiple"] = multiple };
        Assert.Equal(text, ResourcesUpdateMgr.SizeText(done, total));
    }

    /// <summary>
    /// Three fields are set here, while resourceName and version come from the record's own
    /// defaults. The comparison is on the exact text, so a changed field order fails as well.
    /// </summary>
    [Fact]
    public void The_download_record_holds_its_five_texts_in_order() =>
        Assert.Equal("""{"resourceName":"start.bundle","version":"1.0","totalSize":"10","currentSize":"4","speed":"2.5"}""",
            new CDNUpdateData { totalSize = "10", currentSize = "4", speed = "2.5" }.ToJson());
}
