/*
 * Turns the command line into an immutable set of options. Parse reads the arguments from left to
 * right, each one giving a copy of the record with one property changed, and the helpers check
 * numbers and sizes. Bad input throws ArgumentException, which Program.Main prints together with
 * Usage before it returns 2.
 */
using System.Globalization;

namespace Game;

/// <summary>The command line: which backend, how long to run, what to capture.</summary>
internal sealed record GameOptions
{
    /// <summary>
    /// Written by hand, so a change to the switch in Parse or to DefaultScene needs the same change
    /// here.
    /// </summary>
    public const string Usage =
        "usage: Game [--headless] [--frames N] [--size WIDTHxHEIGHT] [--screenshot PATH] [--scene NAME] [--demo NAME] [--help]\n" +
        "  --headless         run without a window on a virtual clock\n" +
        "  --frames N         stop after N frames (default: run until quit)\n" +
        "  --size WxH         window client size in pixels (default: fitted to the monitor)\n" +
        "  --screenshot PATH  write a PNG of the last frame (window only)\n" +
        "  --scene NAME       the first scene to load (default: Boot; SkillEditor: the skill editor)\n" +
        "  --demo NAME        open that demo screen of the first screen's menu straight after the boot\n" +
        "  --help             print this and exit";

    public const string DefaultScene = "Boot";

    public bool Headless { get; init; }
    /// <summary>
    /// Null sets no limit: the headless loop compares its frame number with this, and null never
    /// matches.
    /// </summary>
    public int? Frames { get; init; }
    public (int Width, int Height)? Size { get; init; }
    public string? ScreenshotPath { get; init; }
    public string Scene { get; init; } = DefaultScene;
    public string? Demo { get; init; }
    /// <summary>
    /// Main looks at this only after Parse succeeds, so a bad argument beside --help is still an
    /// error.
    /// </summary>
    public bool Help { get; init; }

    /// <exception cref="ArgumentException">The arguments are not understood.</exception>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances i past the value, so the loop does not read it as an option: for "--frames
            // 60 --headless" it takes "60" and the loop goes on at "--headless".
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParsePositive(Value(), arg) },
                "--size" => options with { Size = ParseSize(Value()) },
                "--screenshot" => options with { ScreenshotPath = Value() },
                "--scene" => options with { Scene = Value() },
                "--demo" => options with { Demo = Value() },
                "--help" or "-h" => options with { Help = true },
                _ => throw new ArgumentException($"Unknown argument '{arg}'."),
            };
        }
        // Checked after the loop, so the order of the two options does not matter.
        if (options.Headless && options.ScreenshotPath is not null)
            throw new ArgumentException("--screenshot needs a window; it cannot be combined with --headless.");
        return options;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators fail, as do zero and
    /// numbers too large for an int.
    /// </summary>
    private static int ParsePositive(string text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{name} needs a positive whole number, not '{text}'.");

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        // "1280x720" gives two parts; "1280" gives one and "1x2x3" three, and both are refused. An
        // empty side, as in "x720", fails in ParsePositive.
        if (parts.Length != 2) throw new ArgumentException($"--size needs WIDTHxHEIGHT, not '{text}'.");
        return (ParsePositive(parts[0], "--size"), ParsePositive(parts[1], "--size"));
    }
}
