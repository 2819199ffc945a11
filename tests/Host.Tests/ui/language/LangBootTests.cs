/*
 * Boots the host scene with the Cnft table in the streaming folder and follows the language
 * through the start. Loading texts and the failure notice must come from the built-in table,
 * before anything is downloaded. The last test then triggers the package start by hand, serves or
 * breaks the table download on a loopback server, and records when the Lua start is called. That
 * hand-over must run once however the download ends.
 */
using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Host.Tests.Boot;
using Host.UI.Language;
using TestSupport;
using static Host.Tests.UI.Language.TableBlocks;

namespace Host.Tests.UI.Language;

/// <summary>The boot in the build's language "Cnft": the built-in table at start, the download before the Lua start.</summary>
public class LangBootTests : BootTestBase, IAsyncLifetime
{
    /// <summary>
    /// The configured CDNUrl ends in /cdn; the platform folder, Language and the code with .bytes
    /// follow it. Mapping, fault and request count all use this one path.
    /// </summary>
    private const string TablePath = "/cdn/Android/Language/Cnft.bytes";

    private LoopbackServer _server = null!;
    /// <summary>
    /// Holds one time per call of the Lua start, so a test can check both that it ran only once and
    /// how long it took.
    /// </summary>
    private readonly List<double> _luaStartedAt = new();

    public LangBootTests()
    {
        // Copied from the tables in the test output's content folder, so the texts expected below
        // depend on their entries.
        var builtIn = Path.Combine(AppContext.BaseDirectory, "content", "Language", "Cnft.bytes");
        Directory.CreateDirectory(Path.Combine(StreamingDir, "Language"));
        File.Copy(builtIn, Path.Combine(StreamingDir, "Language", "Cnft.bytes"));
        BootHandOvers.StartLua = () => _luaStartedAt.Add(Time.RealtimeSinceStartupAsDouble);
    }

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_loading_texts_come_from_the_built_in_table()
    {
        WriteConfig();
        LoadBootScene();

        Assert.Equal(["加載本地配置", "初始化遊戲"], RunCollectingTexts(30));
    }

    [Fact]
    public void A_failed_configuration_read_is_told_in_the_built_in_language()
    {
        // WriteConfig is left out on purpose: the missing configuration is what makes the read
        // fail.
        LoadBootScene();
        Runner.RunFrames(5);

        // The whole notice is in the player's language; the cause as the engine gave it goes to the log.
        Assert.Equal("讀取遊戲配置失敗：無法讀取配置文件", NoticeText);
        Assert.Equal("退出遊戲", NoticeButtonText("_btnOK"));
        // The log entry keeps the untranslated Chinese prefix, and must be longer than it, so that
        // the cause is really appended.
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.StartsWith("读取游戏配置失败：") && l.Message.Length > "读取游戏配置失败：".Length);
    }

    /// <summary>
    /// The third value tells which table is in use: 下載的 exists only in the served block, while 確定
    /// is the built-in translation that must remain after a failure.
    /// </summary>
    public static TheoryData<string, Fault?, string> Downloads => new()
    {
        { "served", null, "下載的" },
        { "not found", Fault.Status(404, "not here", "text/plain"), "確定" },
        { "stalled", Fault.StallBeforeFirstByte(), "確定" },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void After_the_package_start_the_table_is_downloaded_and_then_lua_starts(string kind, Fault? fault, string translated)
    {
        // The init request names the content host that the package and the language step use.
        BootHandOvers.InitClient = new Host.Tests.Resources.InstantInit();
        WriteConfig(c =>
        {
            c["UseInit"] = true;
            c["CDNUrl"] = _server.Url("/cdn");
        });
        _server.MapBytes(TablePath, Gzip("{\"确定\":\"下載的\"}"));
        if (fault is not null) _server.InjectFault(TablePath, fault);
        LoadBootScene();
        Runner.RunFrames(10);

        // Taken just before the package start is invoked, so the measured wait covers the language
        // step after it.
        var packageReady = Time.RealtimeSinceStartupAsDouble;
        PackageStarts.Single()();
        Assert.True(Runner.RunUntil(() => _luaStartedAt.Count > 0, 30), kind);
        // One more second gives a repeated Lua start or a second table request the chance to show
        // up.
        Runner.RunFor(1);

        Assert.Single(_luaStartedAt);
        Assert.Single(_server.RequestsTo(TablePath));
        Assert.Equal(translated, Lang.Get("确定"));
        // A stalled server is given up after the time-out, with half a second allowed for the
        // steps around it. The other cases end sooner and are not timed.
        if (kind == "stalled") Assert.InRange(_luaStartedAt[0] - packageReady, GameSetting.TimeoutTime, GameSetting.TimeoutTime + 0.5);
    }
}
