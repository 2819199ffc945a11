/*
 * Runs the game as a process of its own with command-line switches and judges it from outside: by
 * its exit code, what it prints, the screenshot it writes and the files it leaves. The tests
 * expect 0 from a clean run, 1 when the screenshot can't be written and 2 when an argument or a
 * name is refused. Tests that open a window call Display.Require before anything else, while
 * headless runs and refused arguments go without it. The tests share no state, and those that need
 * files put them in a TempFolder of their own.
 */
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests;

public sealed class GameProcessTests
{
    [Fact]
    public void Screenshot_run_writes_the_last_frame_and_exits_cleanly()
    {
        Display.Require();
        using var temp = new TempFolder();
        var path = temp.File("shot.png");

        var (code, _, errors) = GameProcess.Run("--screenshot", path, "--frames", "30", "--size", "360x640");

        // Assert.True rather than Assert.Equal, so that a failure shows the game's error text
        // beside the exit code.
        Assert.True(code == 0, $"exit {code}: {errors}");
        var shot = new Shot(path);
        Assert.Equal((360, 640), (shot.Width, shot.Height));
        // A frame of the right size could still be one flat colour, so several colours are asked
        // for as well.
        Assert.True(shot.DistinctColours() >= 4, $"the screenshot looks blank ({shot.DistinctColours()} colours)");
    }

    /// <summary>
    /// The run stops after 20 frames, while the loading screen still shows; a much higher count
    /// would photograph the screen that follows it.
    /// </summary>
    [Fact]
    public void The_window_boots_into_the_loading_screen()
    {
        Display.Require();
        using var temp = new TempFolder();
        var path = temp.File("boot.png");

        var (code, output, errors) = GameProcess.Run("--screenshot", path, "--frames", "20", "--size", "450x800");

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("加载本地配置", output);
        // Shot counts y upwards from the bottom edge. The 450x800 window is the 720x1280 design
        // times 0.625, so the bar spans y 94 to 105 and starts near x 39; (45, 99) lies just
        // inside its left end.
        var shot = new Shot(path);
        // The progress bar's gold fill has started at its left end (design y 150..168 of 1280, x from 63 of 720).
        var fill = shot.At(45, 99);
        Assert.True(Math.Abs(fill.R - 219) < 12 && Math.Abs(fill.G - 168) < 12 && Math.Abs(fill.B - 71) < 12, $"no gold bar at the bottom: {fill}");
        Assert.True(shot.DistinctColours() >= 16, "the loading screen's texts are missing");
    }

    /// <summary>
    /// The same boot as in the loading screen's test, but with 240 frames, enough for it to finish
    /// and hand over to the scripts.
    /// </summary>
    [Fact]
    public void The_boot_ends_in_the_scripts_first_screen()
    {
        Display.Require();
        using var temp = new TempFolder();
        var path = temp.File("first.png");

        var (code, output, errors) = GameProcess.Run("--screenshot", path, "--frames", "240", "--size", "450x800");

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("**LuaMgr StartLua:", output);
        // The demo's gold restart button, below the middle of the screen.
        var button = new Shot(path).At(150, 310);
        // With y counted from the bottom, 310 lies below the middle of the 800 high window at 400.
        // Each channel may be off by less than 12.
        Assert.True(Math.Abs(button.R - 219) < 12 && Math.Abs(button.G - 168) < 12 && Math.Abs(button.B - 71) < 12, $"no restart button: {button}");
    }

    [Fact]
    public void Default_window_is_fitted_portrait()
    {
        Display.Require();
        using var temp = new TempFolder();
        var path = temp.File("shot.png");

        var (code, _, errors) = GameProcess.Run("--screenshot", path, "--frames", "2");

        Assert.True(code == 0, $"exit {code}: {errors}");
        var shot = new Shot(path);
        // Cross-multiplied so that 9:16 is checked in whole numbers: 450x800 gives 7200 on both
        // sides. A size rounded by even one pixel fails.
        Assert.Equal(shot.Width * 16, shot.Height * 9);
    }

    [Fact]
    public void Unwritable_screenshot_path_fails_the_run()
    {
        Display.Require();
        using var temp = new TempFolder();
        // A plain file stands where the path needs a folder, so the write fails whatever rights
        // the user running the test has.
        File.WriteAllText(temp.File("not-a-folder"), "");

        var (code, _, errors) = GameProcess.Run("--screenshot", temp.File("not-a-folder/shot.png"), "--frames", "2", "--size", "90x160");

        Assert.Equal(1, code);
        Assert.NotEmpty(errors);
        // The blocking file is the only one left, so the failed run put no partial screenshot
        // beside it.
        Assert.Single(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void Headless_run_exits_cleanly()
    {
        var (code, _, errors) = GameProcess.Run("--headless", "--frames", "10");

        Assert.True(code == 0, $"exit {code}: {errors}");
    }

    [Fact]
    public void A_plain_headless_run_on_the_package_configuration_prints_no_error_line()
    {
        var (code, output, errors) = GameProcess.Run("--headless", "--frames", "300");

        Assert.True(code == 0, $"exit {code}: {errors}");
        // Shows that the boot got as far as the scripts; without this, a run that stopped early
        // would pass the check for error lines too.
        Assert.Contains("**LuaMgr StartLua:", output);
        // The newline between the two texts keeps the first error line at a line start, where
        // StartsWith finds it, even if the output ends without one.
        var lines = (output + "\n" + errors).Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]") || l.StartsWith("[Exception]"));
    }

    [Fact]
    public void A_headless_run_with_a_demo_name_opens_that_demo_screen_after_the_boot()
    {
        var (code, output, errors) = GameProcess.Run("--headless", "--frames", "400", "--demo", "richtext");

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("--demo: opened the demo screen richtext", output);
        Assert.DoesNotContain("stack traceback", output + errors);
    }

    [Fact]
    public void A_demo_name_the_menu_does_not_know_ends_the_run_with_the_known_names()
    {
        // No frame limit: the run ends on its own once the first screen has refused the name.
        var (code, _, errors) = GameProcess.Run("--headless", "--demo", "nosuchdemo");

        Assert.Equal(2, code);
        // The expected text stops after the first known name, so further demos can join the list
        // without breaking this test.
        Assert.Contains("no demo screen is named 'nosuchdemo'; the names are: richtext, ", errors);
    }

    /// <summary>
    /// The rows cover a count of zero, switches lacking their value, a size without a height, a
    /// negative width, a screenshot asked of a headless run and an unknown switch. The params array
    /// lets rows differ in length.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--size", "450")]
    [InlineData("--size", "-1x800")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--bogus")]
    [InlineData("--demo")]
    public void Bad_arguments_are_refused_with_usage(params string[] args)
    {
        var (code, _, errors) = GameProcess.Run(args);

        Assert.Equal(2, code);
        Assert.Contains("usage:", errors);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_cleanly()
    {
        var (code, output, _) = GameProcess.Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("usage: Game", output);
    }

    [Fact]
    public void A_run_of_a_stand_alone_scene_keeps_the_daily_log_too()
    {
        using var temp = new TempFolder();
        // XDG_DATA_HOME moves the run's user data into the temporary folder, so the log found
        // below can only be from this run.
        using var game = new GameProcess(["--headless", "--frames", "5", "--scene", "MainMenu"], new Dictionary<string, string> { ["XDG_DATA_HOME"] = temp.Path });
        game.WaitForExit(TimeSpan.FromMinutes(1));

        Assert.Equal(0, game.ExitCode);
        // Assert.Single hands back the one match, and fails on no log as well as on two.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(temp.Path, "Korvane", "GameHost", "log"), "log_*.txt"));
        Assert.Contains("Run starts with the scene MainMenu", File.ReadAllText(log));
    }

    [Fact]
    public void An_unknown_first_scene_is_refused_with_the_usage()
    {
        var (code, _, errors) = GameProcess.Run("--headless", "--frames", "1", "--scene", "Nowhere");

        Assert.Equal(2, code);
        Assert.Contains("There is no scene 'Nowhere'", errors);
        Assert.Contains("the scenes are: Boot, ", errors);
        Assert.Contains("--scene NAME", errors);
    }

    [Fact]
    public void The_skill_editor_scene_runs_headless_in_its_working_folder_and_names_the_skills_it_loaded()
    {
        using var temp = new TempFolder();
        // Only the JSON exports are copied, each under its relative path, so that the scene finds
        // the same folder tree in the working folder and any index file there is one it wrote
        // itself.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "SkillEditorAsset"), "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(temp.Path, "SkillEditorAsset", Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content", "SkillEditorAsset"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        using var game = new GameProcess(["--headless", "--scene", "SkillEditor", "--frames", "120"], workingFolder: temp.Path);
        game.WaitForExit(TimeSpan.FromMinutes(1));
        var lines = game.Lines;

        Assert.Equal(0, game.ExitCode);
        // Against a collection of lines, Contains wants a whole line equal to the text; the stack
        // trace check below looks inside each line instead.
        Assert.Contains("[Log] GameStart Awake...", lines);
        Assert.Contains("SkillEditor: 载入技能 101 普攻, 102 火球", lines);
        Assert.DoesNotContain(lines, l => l.Contains("stack traceback"));
        // The exports had no record index files: the stores wrote them into the working folder.
        Assert.Equal("1001:fx_普攻_挥砍,1002:fx_普攻_受击,2001:fx_火球_施法,2002:fx_火球_飞行,2003:fx_火球_爆炸",
            File.ReadAllText(Path.Combine(temp.Path, "SkillEditorAsset", "Effect", "ExcelData", "Record.txt")));
    }
}
