/*
 * Checks that creating a new HeadlessRunner resets static state across the engine and the host.
 * Statics() turns the watched values into text lines, and the test compares the snapshot of a
 * second runner with that of the first after changing the values in between.
 */
using Engine.Headless;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Host.UI.Language;

namespace Host.Tests;

/// <summary>The reset rule of <see cref="GameLoop"/>: whatever one loop changed is back to its default in the next.</summary>
public class NewLoopTests
{
    [Fact]
    public void Statics_changed_in_one_loop_are_back_to_their_defaults_in_the_next()
    {
        _ = new HeadlessRunner();
        var defaults = Statics();
        Application.PersistentDataPath = "/elsewhere/data";
        Time.TimeScale = 0.5f;
        EngineLog.WriteToConsole = false;
        GameSetting.CDNUrl = "http://elsewhere";
        GameSetting.UrlParameters["token"] = "abc";
        CommonPath.ConfigOverrideFolder = "/elsewhere/override";
        Lang.CurrentLang = "Cnft";
        SharpFuncMgr.AddFunc("Extra");
        BootHandOvers.StartLua = () => { };
        // Compared by position: a value listed in Statics() but left unchanged above fails here,
        // since the last assertion would pass for it without proving a reset.
        Assert.All(Statics().Zip(defaults), pair => Assert.NotEqual(pair.Second, pair.First));

        _ = new HeadlessRunner();

        Assert.Equal(defaults, Statics());
    }

    /// <summary>
    /// To watch another static, add a line here and a change to it in the test.
    /// </summary>
    private static string[] Statics() =>
    [
        $"data folder {Application.PersistentDataPath}",
        $"time scale {Time.TimeScale}",
        $"console {EngineLog.WriteToConsole}",
        $"content host {GameSetting.CDNUrl}",
        $"url parameters {GameSetting.UrlParameters.Count}",
        $"override folder {CommonPath.ConfigOverrideFolder}",
        $"language {Lang.CurrentLang}",
        $"extra feature {SharpFuncMgr.CheckFunc("Extra")}",
        $"Lua start {BootHandOvers.StartLua is not null}",
    ];
}
