/*
 * Drives the real boot scene frame by frame and checks the chain from reading the configuration,
 * through the optional init request and the package start, to the Lua start. Tests write a
 * configuration, set BootHandOvers callbacks, load the scene and run frames on the virtual clock.
 * FakeInitClient answers the init request, and PackageStarts from the base class collects the
 * continuations that a test calls to let the chain go on. Restarts, failure notices, retries and
 * stored log levels are checked through the same log, notice and counters.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;
using Host.Boot;

namespace Host.Tests.Boot;

public class BootChainTests : BootTestBase
{
    /// <summary>An init client that answers as the test says: a stall of the loader's time-out, an error, or a reply.</summary>
    private sealed class FakeInitClient : IInitClient
    {
        public enum Answer { Stall, Error, Reply }

        /// <summary>
        /// Read at the time of each request, so a test sets it before the frames that send one.
        /// Left alone, requests stall.
        /// </summary>
        public Answer Next = Answer.Stall;
        public readonly List<(string Url, double At)> Attempts = new();
        public int InitCalls;

        /// <summary>
        /// Notes the address and time before answering, so a stalled request counts as an attempt
        /// too. Reply and Error call back inside this call. Stall needs a live GameStart, whose
        /// frame task calls onTimeout after GameSetting.TimeoutTime seconds.
        /// </summary>
        public void PostInit(string url, Action onReply, Action onTimeout, Action<string> onError)
        {
            Attempts.Add((url, Time.RealtimeSinceStartupAsDouble));
            switch (Next)
            {
                case Answer.Reply: onReply(); break;
                case Answer.Error: onError("connection refused"); break;
                default: GameStart.Instance!.StartFrameTask(After(GameSetting.TimeoutTime, onTimeout)); break;
            }
        }

        private static IEnumerator After(float seconds, Action then)
        {
            // Waits in real seconds, the clock that also stamps Attempts, so the gaps between
            // attempts can be compared with the time-out.
            yield return Wait.RealSeconds(seconds);
            then();
        }

        public void Init() => InitCalls++;
    }

    private readonly FakeInitClient _init = new();

    /// <summary>
    /// Field initializers run first and the base constructor next, so _init exists and the boot is
    /// prepared when the client is handed over.
    /// </summary>
    public BootChainTests() => BootHandOvers.InitClient = _init;

    [Fact]
    public void Without_the_init_request_the_chain_goes_from_the_configuration_to_the_game_start()
    {
        WriteConfig();
        LoadBootScene();

        // Holds a text once for as long as it stays on screen, so the list below is the order of
        // the steps and not a count of frames.
        var texts = RunCollectingTexts(30);

        Assert.Equal(["加载本地配置", "初始化游戏"], texts);
        // The filter also lets "Start RequestInitPHP" lines through, so this exact list proves
        // that no request was announced.
        Assert.Equal(["GameStart Awake: boot begins", "GameStart RequestInitPHP...", "GameStart InitKorvaneSDK...False"],
            Log.Select(l => l.Message).Where(m => m.StartsWith("GameStart ") || m.StartsWith("Start RequestInitPHP")));
        Assert.Empty(_init.Attempts);
        // Init runs once even with UseInit false; it is PostInit that the setting skips.
        Assert.Equal(1, _init.InitCalls);
        Assert.Single(PackageStarts);
        Assert.False(Notice.ActiveSelf);
        Assert.NotNull(GameObject.Find(GameStart.AssistSdkCallbackName));
    }

    [Fact]
    public void The_package_start_continuation_runs_the_rest_of_the_chain_up_to_the_lua_start()
    {
        WriteConfig();
        var luaStarts = 0;
        BootHandOvers.StartLua = () => luaStarts++;
        // The language step depends on this answer: with true the chain calls LoadLanguagePackage
        // before the Lua start.
        BootHandOvers.ContentHostInUse = () => true;
        LoadBootScene();
        Runner.RunFrames(10);

        var languageSteps = 0;
        BootHandOvers.LoadLanguagePackage = next => LanguageStep(next, () => languageSteps++);

        // Calls the continuation that the chain gave to StartAssetPackage, as if the package had
        // just become ready. Single() also fails if the chain asked for the package more than
        // once.
        PackageStarts.Single()();

        // "Cnft" is the build's language, so the language step runs (here a stand-in for the download) and goes on.
        Assert.True(Runner.RunUntil(() => luaStarts == 1, 1));
        Assert.Equal(1, languageSteps);
    }

    [Fact]
    public void A_package_on_its_built_in_files_alone_fetches_no_language_table()
    {
        WriteConfig();
        var luaStarts = 0;
        BootHandOvers.StartLua = () => luaStarts++;
        // ContentHostInUse keeps its default here, the one difference in set-up from the test
        // before, and the chain goes straight to the Lua start.
        LoadBootScene();
        Runner.RunFrames(10);
        var languageSteps = 0;
        BootHandOvers.LoadLanguagePackage = next => LanguageStep(next, () => languageSteps++);

        PackageStarts.Single()();

        Assert.True(Runner.RunUntil(() => luaStarts == 1, 1));
        Assert.Equal(0, languageSteps);
        Assert.Contains(Log, l => l.Message == "No content host is in use: the built-in language table serves.");
    }

    [Fact]
    public void Two_quick_restart_requests_run_one_restart()
    {
        WriteConfig();
        var luaHostsDestroyed = 0;
        BootHandOvers.DestroyLuaHost = () => luaHostsDestroyed++;
        LoadBootScene();
        Runner.RunFrames(10);
        PackageStarts.Single()();

        // Both requests come before another frame runs, so the second meets a restart that is
        // still pending and adds nothing.
        GameStart.Instance!.ResetLuaMoudle();
        GameStart.Instance.ResetLuaMoudle();
        Runner.RunFor(1);

        Assert.Equal(1, luaHostsDestroyed);
        // One package start from the boot and one from the restart make 2; the later restart makes
        // it 3.
        Assert.Equal(2, PackageStarts.Count);

        // Once it has ended, the next request restarts again.
        GameStart.Instance.ResetLuaMoudle();
        Runner.RunFor(1);
        Assert.Equal(2, luaHostsDestroyed);
        Assert.Equal(3, PackageStarts.Count);
    }

    [Fact]
    public void The_ios_path_reads_its_file_names_from_the_built_in_resources()
    {
        WriteConfig();
        // The first line names the configuration file and the second the version file. The spaces
        // around the first name check that lines are trimmed.
        WriteFile(Path.Combine(StreamingDir, "Resources", "FileNameConfig.txt"), " scrambled.json \nversions.txt\n");
        string? key = null;
        BootHandOvers.InitMd5Key = text => key = text;
        LoadBootScene();
        GameSetting.AbFixed = true;

        // No frame has run yet: loading the scene is enough to set GameStart.Instance, and
        // InitIOSArgs does its work within the call.
        GameStart.Instance!.InitIOSArgs();

        Assert.Null(key); // no built-in "TimeConfig"
        Assert.Equal(("scrambled.json", "versions.txt"), (CommonPath.ConfigPathName, CommonPath.VersionPathName));
        // The text resource read for the names must not stay loaded afterwards.
        Assert.Equal(0, Engine.Assets.BuiltInResources.LiveCount);
    }

    /// <summary>
    /// Stands in for the language download: it records the call, lets one frame pass and then
    /// continues. Without the call to next the chain would stop here and Lua would never start.
    /// </summary>
    private static IEnumerator LanguageStep(Action next, Action record)
    {
        record();
        yield return null;
        next();
    }

    [Fact]
    public void A_configuration_that_lacks_a_required_key_shows_a_quitting_notice_and_the_init_still_runs()
    {
        WriteConfig(c => c.Remove("UseSDK"));
        LoadBootScene();

        var texts = RunCollectingTexts(10);

        Assert.True(Notice.ActiveSelf);
        Assert.Equal("读取游戏配置失败：配置文件格式错误", NoticeText);
        // The notice shows a general text, while the log entry names the missing key.
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.StartsWith("读取游戏配置失败：") && l.Message.Contains("UseSDK"));
        Assert.Equal("退出游戏", NoticeButtonText("_btnOK"));
        Assert.Contains("初始化接口", texts);
        // The client stalls by default, so the first attempt is still waiting when the ten frames
        // end.
        Assert.Single(_init.Attempts);
        // WriteConfig puts UseInit to false, so true here shows that the values of the rejected
        // file were not applied.
        Assert.True(GameSetting.UseInit, "a bad configuration leaves the built-in settings in force");

        NoticeButton("_btnOK").OnClick.Invoke();
        Runner.RunFrame();
        Assert.True(Runner.Loop.HasQuit);
    }

    [Fact]
    public void A_missing_configuration_file_shows_the_failure_notice()
    {
        // No configuration is written in this test, so the boot finds none in the temporary
        // folders.
        LoadBootScene();
        Runner.RunFrames(5);
        Assert.True(Notice.ActiveSelf);
        Assert.StartsWith("读取游戏配置失败：", NoticeText);
    }

    [Fact]
    public void A_stalling_init_endpoint_gets_five_attempts_two_seconds_apart_then_the_retry_dialog()
    {
        WriteConfig(c => c["UseInit"] = true);
        LoadBootScene();
        Runner.RunFrames(10);
        Assert.Equal("初始化接口", Description);

        // Five stalls of 8 s and the four 2-s waits between them take 48 s of virtual time, well
        // within the limit.
        Runner.RunUntil(() => Notice.ActiveSelf, limitSeconds: 120);

        Assert.Equal(5, _init.Attempts.Count);
        Assert.All(_init.Attempts, a => Assert.Equal(GameSetting.InitDomain, a.Url));
        // Pairs each attempt with the one after it: five attempts give four gaps.
        var gaps = _init.Attempts.Zip(_init.Attempts.Skip(1), (a, b) => b.At - a.At).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 9.99, 10.05)); // an 8-s stall, then a 2-s wait
        Assert.Equal("当前网络状态不稳定，请检查网络后重新连接", NoticeText);
        Assert.Equal("重试", NoticeButtonText("_btnOK"));

        // No further attempt until the player presses the button.
        Runner.RunFor(30);
        // At one attempt every 10 s, these 30 s would have had room for three more.
        Assert.Equal(5, _init.Attempts.Count);
    }

    [Fact]
    public void Retry_alternates_between_the_init_domain_and_the_init_ip()
    {
        WriteConfig(c => { c["UseInit"] = true; c["InitIP"] = "http://10.0.0.1/init"; });
        _init.Next = FakeInitClient.Answer.Error; // an error counts as a time-out
        LoadBootScene();
        Runner.RunUntil(() => Notice.ActiveSelf, limitSeconds: 60);
        Assert.Equal(5, _init.Attempts.Count);

        NoticeButton("_btnOK").OnClick.Invoke();
        // The press must hide the notice before this condition is met again; if it stayed up, the
        // run would end with the count still at 5.
        Runner.RunUntil(() => Notice.ActiveSelf, limitSeconds: 60);
        Assert.Equal(10, _init.Attempts.Count);
        Assert.All(_init.Attempts.Skip(5), a => Assert.Equal("http://10.0.0.1/init", a.Url));

        NoticeButton("_btnOK").OnClick.Invoke();
        Runner.RunFrame();
        // Index 10 is the first attempt of the third round, so the rounds go domain, IP, domain.
        Assert.Equal(GameSetting.InitDomain, _init.Attempts[10].Url);
    }

    [Fact]
    public void Retry_with_an_empty_init_ip_retries_the_domain_itself()
    {
        WriteConfig(c => c["UseInit"] = true);
        _init.Next = FakeInitClient.Answer.Error;
        LoadBootScene();
        Runner.RunUntil(() => Notice.ActiveSelf, limitSeconds: 60);

        NoticeButton("_btnOK").OnClick.Invoke();
        Runner.RunFrame();

        // With no InitIP in the configuration both settings hold the domain after the press, so
        // the change of address leads back to the same place.
        Assert.Equal(GameSetting.InitDomain, GameSetting.InitIP);
        Assert.Equal(GameSetting.InitDomain, _init.Attempts[5].Url);
    }

    [Fact]
    public void An_applied_init_reply_goes_on_to_the_game_start()
    {
        WriteConfig(c => c["UseInit"] = true);
        _init.Next = FakeInitClient.Answer.Reply;
        LoadBootScene();

        var texts = RunCollectingTexts(20);

        // The reply comes inside PostInit and texts are read after a frame has ended, so the init
        // step's own text is never seen.
        Assert.Equal(["加载本地配置", "初始化游戏"], texts);
        Assert.Contains(Log, l => l.Message == "Start RequestInitPHP PostInit...");
        Assert.Single(_init.Attempts);
        Assert.Single(PackageStarts);
    }

    /// <summary>
    /// The channel's stored level comes first, then the global one, then the configuration, where
    /// ShowLog true gives level 3. A stored 0 counts as a value: with global 4 and channel 0 the
    /// level is 0 and logging is off.
    /// </summary>
    [Theory]
    [InlineData(null, null, 3, true)]
    [InlineData(0, null, 0, false)]
    [InlineData(0, 2, 2, true)]
    [InlineData(4, 0, 0, false)]
    public void Stored_log_levels_override_the_configuration_and_the_channel_key_wins(int? global, int? channel, int level, bool showLog)
    {
        WriteConfig(c => c["ShowLog"] = true);
        if (global is { } g) Preferences.SetInt("GameSetting.Global.LogLevel", g);
        // The middle part of the key is the Channel value that WriteConfig writes. Both levels
        // must be stored before the scene loads, as the boot reads them.
        if (channel is { } ch) Preferences.SetInt("GameSetting.korvane.LogLevel", ch);
        LoadBootScene();
        Runner.RunFrames(10);

        Assert.Equal(level, GameSetting.LogLevel);
        Assert.Equal(showLog, GameSetting.ShowLog);
        Assert.Equal(showLog ? LogType.Log : LogType.Error, EngineLog.Filter);
        // includeInactive lets a switched-off viewer be found, so the comparison sees false
        // instead of failing on null.
        Assert.Equal(showLog, GameObject.Find("Plugins/" + PluginNames.LogViewer, includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void The_fps_overlay_is_switched_on_by_the_setting()
    {
        WriteConfig(c => c["ShowFPS"] = true);
        LoadBootScene();
        Runner.RunFrames(10);
        Assert.True(GameObject.Find("Plugins/" + PluginNames.Fps, includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void A_restart_reruns_the_chain_from_the_package_start_only()
    {
        WriteConfig();
        var restarts = 0;
        var luaDestroyed = 0;
        BootHandOvers.RestartAssetPackage = _ => restarts++;
        BootHandOvers.DestroyLuaHost = () => luaDestroyed++;
        LoadBootScene();
        Runner.RunFrames(10);
        var configReads = Log.Count(l => l.Message.StartsWith("加载本地配置"));

        // The first package continuation was never called, so this also covers a restart asked for
        // while the boot still waits for its package.
        GameStart.Instance!.ResetLuaMoudle();
        Runner.RunFor(0.5);

        Assert.Equal(1, luaDestroyed);
        Assert.Equal(1, restarts);
        Assert.Equal(2, PackageStarts.Count);
        // An unchanged count shows that the restart did not read the configuration again.
        Assert.Equal(configReads, Log.Count(l => l.Message.StartsWith("加载本地配置")));
    }

    [Fact]
    public void A_restart_asked_for_while_the_game_is_paused_still_runs()
    {
        WriteConfig();
        var luaDestroyed = 0;
        BootHandOvers.DestroyLuaHost = () => luaDestroyed++;
        LoadBootScene();
        Runner.RunFrames(10);

        // With a scale of 0 a wait in game time would never end, so the restart passes only if its
        // waiting goes by real time.
        Time.TimeScale = 0;
        try
        {
            GameStart.Instance!.ResetLuaMoudle();
            Runner.RunFor(0.5);
        }
        finally
        {
            Time.TimeScale = 1;
        }

        Assert.Equal(1, luaDestroyed);
        Assert.Equal(2, PackageStarts.Count);
    }
}
