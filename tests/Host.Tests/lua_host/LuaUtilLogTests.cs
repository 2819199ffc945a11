/*
 * Checks the LuaUtil calls that deal with the log and the device: log level, log viewer,
 * clipboard, platform and hardware address. The scripts act on static state such as GameSetting,
 * EngineLog, Clipboard and NetworkAdapters, which the tests prepare or read from C#. Logged holds
 * the recorded messages, and Recorder.Clear drops earlier ones where a test compares the whole
 * list.
 */
using Engine.Core;
using Engine.Debugging;
using Engine.Platform;
using Host.Boot;

namespace Host.Tests.LuaHost;

public class LuaUtilLogTests : LuaTestBase
{
    /// <summary>
    /// Counts calls of Show, so a test can tell that the viewer was opened once and not merely
    /// switched on.
    /// </summary>
    private sealed class Viewer : Behaviour, ILogViewer
    {
        public bool ShowLog { get; set; }
        public int Shown;
        public void Show() => Shown++;
        public void Hide() { }
    }

    [Fact]
    public void Level_zero_keeps_errors_only_and_switches_the_log_off()
    {
        Run("LuaUtil.SetLogLevel(0)");
        Assert.False(GameSetting.ShowLog);
        Assert.Equal(0, GameSetting.LogLevel);
        // Cleared so that the exact comparison below sees only the two messages that follow.
        Recorder.Clear();
        Run("LuaUtil.LogWarning('quiet'); LuaUtil.LogError('loud')");
        Assert.Equal([("loud", LogType.Error)], Logged);

        Run("LuaUtil.SetLogLevel(2)");
        Assert.True(GameSetting.ShowLog);
        Run("LuaUtil.LogWarning('heard')");
        Assert.Contains(("heard", LogType.Warning), Logged);
    }

    [Fact]
    public void The_log_viewer_is_shown_with_its_switch_and_hidden_again()
    {
        // The viewer sits on an inactive object named Reporter under Plugins, so OpenReporter must
        // find it while it is switched off.
        var plugins = new GameObject("Plugins");
        var reporter = new GameObject("Reporter", plugins.Transform);
        var viewer = reporter.AddComponent<Viewer>();
        reporter.SetActive(false);
        // Level zero turns ShowLog off first, so the true value and the open filter checked below
        // must come from OpenReporter.
        Run("LuaUtil.SetLogLevel(0)");

        Run("LuaUtil.OpenReporter(true)");
        Assert.True(reporter.ActiveSelf);
        Assert.True(viewer.ShowLog);
        Assert.Equal(1, viewer.Shown);
        Assert.True(GameSetting.ShowLog);
        Assert.Equal(LogType.Log, EngineLog.Filter);

        Run("LuaUtil.OpenReporter(false)");
        Assert.False(reporter.ActiveSelf);
        Assert.False(viewer.ShowLog);
    }

    [Fact]
    public void A_reporter_without_a_viewer_is_only_switched_and_a_missing_one_is_ignored()
    {
        // No Reporter exists yet; Run proves that the call passes without a Lua error.
        Run("LuaUtil.OpenReporter(true)");
        var plugins = new GameObject("Plugins");
        var reporter = new GameObject("Reporter", plugins.Transform);
        reporter.SetActive(false);
        // Set to false just before the call, to show that without a viewer the object is activated
        // but the log setting is left alone.
        GameSetting.ShowLog = false;

        Run("LuaUtil.OpenReporter(true)");
        Assert.True(reporter.ActiveSelf);
        Assert.False(GameSetting.ShowLog);
    }

    [Fact]
    public void An_image_is_logged_by_its_size_not_its_content()
    {
        // 300 bytes make 100 groups of three, and base64 writes four characters for each group,
        // hence the 400 in the logged line. The script still gets the full text.
        var bytes = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(PathOf("face.png"), bytes);
        Set("path", PathOf("face.png"));

        Assert.Equal(Convert.ToBase64String(bytes), Eval<string>("LuaUtil.Convert2Base64String(path)"));
        var line = Assert.Single(Logged, l => l.Message.StartsWith("图片base64为："));
        Assert.Equal("图片base64为：(400 characters)", line.Message);
    }

    [Fact]
    public void Clipboard_platform_and_pointer_width_reach_the_scripts()
    {
        Run("LuaUtil.CopyToClipboard('code 42')");
        Assert.Equal("code 42", Clipboard.Text);
        Application.Platform = PlatformKind.Android;
        Assert.Equal("Android", Eval<string>("LuaUtil.GetPlatform()"));
        Assert.True(Eval<bool>("LuaUtil.Is64Bit()"));
        Assert.Equal(0.0, Eval<double>("LuaUtil.GetWxBenchmarkLevel()"));
        // These calls have no result to compare; the check is that none of them raises a Lua
        // error.
        Run("LuaUtil.GC(); LuaUtil.DumpLog('x'); LuaUtil.SelectAlum(); LuaUtil.SelectGameObject(); LuaUtil.RestartGame(); LuaUtil.QGExitApplication()");
    }

    /// <summary>
    /// Each pair is an adapter name and its address, read in order. The search ends at the first
    /// address that is not empty, or at en0 whatever it holds: with en0 empty, the eth0 behind it
    /// is not reached and the result is empty. When wlan comes first with an address, en0 is not
    /// reached either.
    /// </summary>
    [Theory]
    [InlineData(new[] { "lo", "", "eth0", "AABBCCDDEEFF", "eth1", "112233445566" }, "AABBCCDDEEFF")]
    [InlineData(new[] { "wlan", "AABBCCDDEEFF", "en0", "112233445566" }, "AABBCCDDEEFF")]
    [InlineData(new[] { "en0", "", "eth0", "AABBCCDDEEFF" }, "")]
    [InlineData(new[] { "lo", "" }, "")]
    [InlineData(new string[0], "")]
    public void The_hardware_address_is_the_first_non_empty_one_or_that_of_en0(string[] pairs, string expected)
    {
        var adapters = pairs.Chunk(2).Select(p => new NetworkAdapter(p[0], p[1])).ToArray();
        NetworkAdapters.Source = () => adapters;
        Assert.Equal(expected, Eval<string>("LuaUtil.GetMacAdress()"));
    }
}
