/*
 * Drives the quality and sound demo through its own buttons and reads the result from the scene,
 * the sound label and the log. OpenFromMenu, inherited from the base class, opens the demo and has
 * to come first, since the helpers look up the demo's objects by name at each use. The sound test
 * also starts a local content server and points GameSetting.CDNUrl at it before a sound is asked
 * for.
 */
using DevServer;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Host.Boot;
using Host.Scene;
using Host.UI.Input;

namespace Host.Tests.Scene;

/// <summary>
/// The quality and sound demo of the demo scripts, headless: opened from the first screen, its tier buttons, its
/// three movers and its sound buttons against the dev server's content host.
/// </summary>
public class QualityDemoTests : DemoScreenTestBase
{
    /// <summary>
    /// Calls the button's action directly, without any pointer input, so its effect can be checked
    /// on the next line.
    /// </summary>
    private static void Click(string name) => Find("QualityDemoOverlay").Transform.Find(name)!.GameObject.GetComponent<MyButton>()!.Call();

    private static Transform Stage => Find("QualityDemo").Transform.Find("QualityDemoStage")!;

    /// <summary>
    /// Reads the object's own active flag, so a hidden detail object must still be found by name.
    /// </summary>
    private static bool Shown(string name) => Stage.Find(name)!.GameObject.ActiveSelf;

    private static string SoundText => Find("QualityDemoOverlay").Transform.Find("SoundLabel")!.GameObject.GetComponent<Text>()!.Content;

    /// <summary>
    /// Hills_Mid is shown from tier 3 up and Stars_Max at tier 4 only, while Ground stays. Tier 4
    /// is clicked last, so that Detect starts with both objects shown.
    /// </summary>
    [Fact]
    public void The_tier_buttons_show_and_hide_the_detail_objects()
    {
        OpenFromMenu("QualityDemoButton");
        Runner.RunFrames(2);
        Assert.Empty(Errors);
        Assert.True(Shown("Hills_Mid") && Shown("Stars_Max"));

        Click("Tier2Button");
        Assert.False(Shown("Hills_Mid") || Shown("Stars_Max"));
        Click("Tier3Button");
        Assert.True(Shown("Hills_Mid"));
        Assert.False(Shown("Stars_Max"));
        Click("Tier4Button");
        Assert.True(Shown("Hills_Mid") && Shown("Stars_Max"));
        Assert.True(Shown("Ground"));

        Click("DetectButton");
        // The detected tier depends on the machine running the test, so the expectation is worked
        // out from the same detection instead of being fixed.
        var detected = QualityBasedVisibility.DetectDeviceQuality();
        Assert.Equal(detected != QualityBasedVisibility.DeviceQuality.Low, Shown("Hills_Mid"));
        Assert.Equal(detected == QualityBasedVisibility.DeviceQuality.High, Shown("Stars_Max"));
        Assert.Contains(Log, l => l.Message == $"应用质量设置: {detected}, 已调整对象可见性");
    }

    [Fact]
    public void The_three_sprites_bounce_shuttle_and_follow_their_route_with_tints()
    {
        OpenFromMenu("QualityDemoButton");
        Runner.RunFrames(2);
        var movers = new[] { "Bouncer", "Shuttle", "Rover" }.Select(n => Stage.Find(n)!.GameObject.GetComponent<BouncingMovement>()!).ToArray();
        Assert.Equal([MovementMode.Bounce, MovementMode.PointToPoint, MovementMode.Waypoints], movers.Select(m => m.movementMode));
        Assert.Equal(3, movers[2].waypoints.Count);
        Assert.Equal(300f, movers[0].boundary.xMax);
        var start = movers.Select(m => m.Transform.Position).ToArray();

        // A tint may last only a few frames, so the colours are gathered over the whole run, one
        // set for each mover.
        var tints = movers.Select(_ => new HashSet<Color>()).ToArray();
        for (var frame = 0; frame < 400; frame++)
        {
            Runner.RunFrame();
            for (var i = 0; i < 3; i++) tints[i].Add(movers[i].GetComponent<WorldSprite>()!.Color);
            var p = movers[0].Transform.Position;
            // The bounds are -300 to 300 across and 10 to 240 up; the 10 units of slack allow for
            // a step past a wall.
            Assert.InRange(p.X, -300f - 10, 300f + 10);
            Assert.InRange(p.Y, 10f - 10, 240f + 10);
        }

        Assert.All(Enumerable.Range(0, 3), i => Assert.NotEqual(start[i], movers[i].Transform.Position));
        // Bouncing off the walls tints at random; the two others show approaching (cyan) and arrived (green).
        Assert.True(tints[0].Count > 2);
        Assert.All(tints[1..], t => Assert.Superset(new HashSet<Color> { new(0, 1, 1, 1), new(0, 1, 0, 1) }, t));
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task The_sound_buttons_play_from_the_content_host_and_show_the_play_and_the_missing_file()
    {
        // The sound lies in cdn/sounds, while the address logged below has Android before sounds:
        // the server finds the file without that platform folder.
        var cdn = Path.Combine(Root, "cdn");
        Directory.CreateDirectory(Path.Combine(cdn, "sounds"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "sounds", "ding.wav"), Path.Combine(cdn, "sounds", "ding.wav"));
        // Port 0 lets the system pick a free port, so BaseUrl is known only once the server has
        // started.
        await using var dev = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, ContentFolder = cdn });
        OpenFromMenu("QualityDemoButton");
        Runner.RunFrames(2);
        GameSetting.CDNUrl = dev.BaseUrl + "/cdn";
        Assert.Equal("声音: 空闲", SoundText);

        Click("PlaySoundButton");
        // The label must change within the click itself, before a frame has run or the file has
        // arrived.
        Assert.Equal("声音: 加载中 ding.wav", SoundText);
        // The label is passed as the failure message, so a timeout shows which state the sound was
        // stuck in.
        Assert.True(Runner.RunUntil(() => SoundText == "声音: 播放中 ding.wav", 10), SoundText);
        Assert.Contains(Log, l => l.Message == $"=======>音频剪辑创建成功: URL={dev.BaseUrl}/cdn/Android/sounds/ding.wav, 长度=1.5秒, 频率=16000Hz, 通道=1");
        // The clip is 1.5 s long, so a limit of 5 leaves room for it to play to its end.
        Assert.True(Runner.RunUntil(() => SoundText == "声音: 播放完毕 ding.wav", 5), SoundText);

        Click("PlayMissingButton");
        // The file was never copied to the content folder, so the server answers 404. The label
        // and the log must both report it.
        Assert.True(Runner.RunUntil(() => SoundText == "声音: 出错 missing.wav", 10), SoundText);
        Assert.Contains(Log, l => l.Message.StartsWith("=======>PlayAudio Error:Protocol Error: HTTP/1.1 404", StringComparison.Ordinal));

        Click("BackButton");
        // Closing is given two frames, after which the demo must be gone and the first screen
        // back.
        Runner.RunFrames(2);
        Assert.Null(GameObject.Find("QualityDemo"));
        Assert.NotNull(GameObject.Find("FirstScreen"));
    }
}
