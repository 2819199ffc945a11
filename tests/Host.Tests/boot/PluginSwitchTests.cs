/*
 * Checks how GameStart.UpdateSetting turns settings into active or inactive plugin objects. The
 * constructor builds a Plugins object with an overlay and a log viewer, both switched off, under
 * the names in PluginNames; each test then sets GameSetting values, calls UpdateSetting and looks
 * at the objects.
 */
using Engine.Core;
using Engine.Debugging;
using Engine.Platform;
using Host.Boot;

namespace Host.Tests.Boot;

public class PluginSwitchTests : SettingsTestBase
{
    private readonly GameObject _fps;
    private readonly LogViewer _viewer;

    public PluginSwitchTests()
    {
        var plugins = new GameObject("Plugins");
        _fps = new GameObject(PluginNames.Fps, plugins.Transform);
        _fps.AddComponent<Fps>();
        _fps.SetActive(false);
        var reporter = new GameObject(PluginNames.LogViewer, plugins.Transform);
        _viewer = reporter.AddComponent<LogViewer>();
        reporter.SetActive(false);
    }

    [Theory]
    [InlineData(true, 3, true, true)]
    [InlineData(false, 3, false, true)]
    [InlineData(true, 0, true, false)]
    public void The_overlay_follows_ShowFPS_and_the_viewer_the_log_level(bool showFps, int logLevel, bool fpsActive, bool viewerOn)
    {
        GameSetting.ShowFPS = showFps;
        GameSetting.LogLevel = logLevel;

        GameStart.UpdateSetting();

        Assert.Equal(fpsActive, _fps.ActiveSelf);
        Assert.Equal((viewerOn, viewerOn), (_viewer.GameObject.ActiveSelf, _viewer.ShowLog));
        // Logged after the update, so it shows whether the viewer really collects lines and not
        // just whether its object is active.
        EngineLog.Log("seen by the viewer");
        Assert.Equal(viewerOn, _viewer.Lines.Any(l => l.Message == "seen by the viewer"));
    }

    [Fact]
    public void A_stored_log_level_of_zero_switches_the_viewer_off_and_the_overlay_is_never_switched_off()
    {
        _fps.SetActive(true);
        _viewer.GameObject.SetActive(true);
        GameSetting.ShowFPS = false;
        GameSetting.ShowLog = true;
        // Only the stored preference holds zero here, so it is what must turn the viewer and
        // ShowLog off.
        Preferences.SetInt("GameSetting.Global.LogLevel", 0);

        GameStart.UpdateSetting();

        // ShowFPS false leaves an overlay that is already active as it was; the setting can only
        // switch it on.
        Assert.True(_fps.ActiveSelf);
        Assert.False(_viewer.GameObject.ActiveSelf);
        Assert.False(GameSetting.ShowLog);
    }
}
