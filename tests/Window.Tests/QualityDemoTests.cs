using System.Diagnostics;
using System.Text.RegularExpressions;
using DevServer;
using Engine;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The quality and sound demo, reached from the first screen by real clicks (the menu turned by the wheel to its
/// entry): the tier buttons hide and show the green "_Mid" and yellow "_Max" objects, the back-and-forth
/// sprite is seen tinted on its line, and the sound button plays a sound from the local dev server's content host.
/// </summary>
public sealed class QualityDemoTests : IAsyncLifetime
{
    private const int Width = 450, Height = 800;
    private const float Scale = Height / 1280f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly XTest _x = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quality-demo-");
    private DevServerHost _dev = null!;
    private Process _game = null!;

    private (int X, int Y) Window => _x.WaitForWindow(Width, Height, Patience);

    public async Task InitializeAsync()
    {
        var sounds = Directory.CreateDirectory(Path.Combine(_folder.FullName, "cdn", "sounds"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "sounds", "ding.wav"), Path.Combine(sounds.FullName, "ding.wav"));
        _dev = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, ContentFolder = Path.Combine(_folder.FullName, "cdn") });
        // The package's launch configuration with the content host moved to the test's dev server.
        var config = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "config", "config.json"))
            .Replace("http://127.0.0.1:8080/cdn", _dev.BaseUrl + "/cdn", StringComparison.Ordinal);
        var overrides = Directory.CreateDirectory(Path.Combine(_folder.FullName, "config"));
        File.WriteAllText(Path.Combine(overrides.FullName, "config.json"), config);
        _game = GameProcess.StartWith(new Dictionary<string, string> { ["GAMEHOST_CONFIG_FOLDER"] = overrides.FullName }, "--size", $"{Width}x{Height}");
    }

    private static (int X, int Y) At(float x, float y) => ((int)(Width / 2f + x * Scale), (int)(Height / 2f - y * Scale));

    private Color32 Pixel((int X, int Y) p) => _x.Capture(Window.X + p.X, Window.Y + p.Y, 1, 1)[0, 0];

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 16) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private static bool IsGold(Color32 c) => Near(c, 219, 168, 71, 14);
    // The hills rise from the bottom of their strip; the middle star stands in its centre.
    private bool HillsShown() => Near(Pixel(At(-150, 318)), 76, 191, 89, 14);
    private bool StarsShown() => Near(Pixel(At(150, 330)), 242, 217, 64, 14);
    private Color32 Chip => Pixel(At(-260, -480));

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null, $"Timed out waiting for {what} (window at {Window}).");

    private static int Differences(Color32[,] a, Color32[,] b)
    {
        var n = 0;
        for (var r = 0; r < a.GetLength(0); r++)
            for (var c = 0; c < a.GetLength(1); c++)
                if (a[r, c] != b[r, c]) n++;
        return n;
    }

    private void Click((int X, int Y) p, Func<bool> done, string what) =>
        Assert.True(XWindows.ClickUntil(p.X, p.Y, done, Patience), $"clicking for {what} did nothing");

    // The menu shows four demo buttons, the n-th (from 1) at design height -140 - 100 n; each turn of the wheel
    // moves the list by one. The demo's place in DemoList gives the turns that bring it into the last slot.
    private const int MenuSlots = 4;

    private static int MenuIndex(string demo)
    {
        var list = File.ReadAllText(Path.Combine(RepoScript.Root, "content", "Lua", "Modules", "DemoList.lua"));
        var names = Regex.Matches(list, @"name\s*=\s*'([^']*)'").Select(m => m.Groups[1].Value).ToList();
        var index = names.IndexOf(demo);
        Assert.True(index >= 0, $"DemoList has no '{demo}' entry: {string.Join(", ", names)}");
        return index;
    }

    private void OpenFromMenu()
    {
        var index = MenuIndex("quality");
        var turns = Math.Max(0, index - (MenuSlots - 1));
        var slot = index - turns + 1;
        var bottom = At(0, -140 - 100 * MenuSlots);
        var entry = At(0, -140 - 100 * slot);
        WaitFor(() => IsGold(Pixel((bottom.X - (int)(100 * Scale), bottom.Y))), "the first screen's demo buttons");
        var caption = (X: bottom.X - (int)(100 * Scale), Y: bottom.Y - (int)(20 * Scale), W: (int)(200 * Scale), H: (int)(40 * Scale));
        Color32[,] Caption() => _x.Capture(Window.X + caption.X, Window.Y + caption.Y, caption.W, caption.H);
        _x.MoveTo(Window.X + bottom.X, Window.Y + bottom.Y);
        for (var turn = 0; turn < turns; turn++)
        {
            var before = Caption();
            _x.Wheel(up: false);
            WaitFor(() => Differences(before, Caption()) > 20, $"wheel step {turn + 1} of {turns} to move the menu");
        }
        Click(entry, () => HillsShown() && StarsShown(), "the quality demo");
    }

    [Fact]
    public void The_tiers_hide_and_show_the_detail_objects_a_mover_is_tinted_and_a_sound_plays_from_the_dev_server()
    {
        OpenFromMenu();

        Click(At(-255, 500), () => !HillsShown() && !StarsShown(), "the low tier");
        // The grey ground stays where the details were.
        Assert.True(Near(Pixel(At(-150, 318)), 89, 89, 102, 14), $"ground {Pixel(At(-150, 318))}");
        Click(At(-85, 500), () => HillsShown() && !StarsShown(), "the medium tier");
        Click(At(85, 500), () => HillsShown() && StarsShown(), "the high tier");

        // The back-and-forth sprite, cyan while it goes and green while it stays, crosses its line.
        var line = At(0, -80);
        WaitFor(() =>
        {
            var row = _x.Capture(Window.X, Window.Y + line.Y, Width, 1);
            return Enumerable.Range(0, Width).Any(i => Near(row[0, i], 0, 255, 255, 20) || Near(row[0, i], 0, 255, 0, 20));
        }, "the tinted back-and-forth sprite on its line");

        Assert.True(Near(Chip, 128, 128, 128, 14), $"idle chip {Chip}");
        // Green while it plays (1.5 s), then blue once it has played.
        Click(At(-170, -400), () => Near(Chip, 76, 204, 76, 20) || Near(Chip, 76, 127, 242, 20), "the sound to play");
        WaitFor(() => Near(Chip, 76, 127, 242, 20), $"the sound to finish (chip {Chip})");

        // A sound the host does not have turns the chip red.
        Click(At(170, -400), () => Near(Chip, 230, 64, 64, 20), "the missing sound's error");
    }

    public async Task DisposeAsync()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(10_000);
        _game.Dispose();
        _x.Dispose();
        await _dev.DisposeAsync();
        _folder.Delete(recursive: true);
    }
}
