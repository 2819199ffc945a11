using DevServer;
using Engine.Rendering;
using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The quality and sound demo, reached from the first screen by real clicks (the menu turned by the wheel to its
/// entry): the tier buttons hide and show the green "_Mid" and yellow "_Max" objects, the back-and-forth
/// sprite is seen tinted on its line, and the sound button plays a sound from the local dev server's content host.
/// </summary>
public sealed class QualityDemoTests : WindowTest, IAsyncLifetime
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quality-demo-");
    private DevServerHost _dev = null!;

    public QualityDemoTests() : base(450, 800) { }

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
        Start(new Dictionary<string, string> { ["GAMEHOST_CONFIG_FOLDER"] = overrides.FullName });
    }

    // The hills rise from the bottom of their strip; the middle star stands in its centre.
    private bool HillsShown() => Near(Pixel(Design(-150, 318)), 76, 191, 89, 14);
    private bool StarsShown() => Near(Pixel(Design(150, 330)), 242, 217, 64, 14);
    private Color32 Chip => Pixel(Design(-260, -480));

    [Fact]
    public void The_tiers_hide_and_show_the_detail_objects_a_mover_is_tinted_and_a_sound_plays_from_the_dev_server()
    {
        new FirstScreenMenu(this).Open("quality", () => HillsShown() && StarsShown());

        ClickUntil(Design(-255, 500), () => !HillsShown() && !StarsShown(), "the low tier");
        // The grey ground stays where the details were.
        Assert.True(Near(Pixel(Design(-150, 318)), 89, 89, 102, 14), $"ground {Pixel(Design(-150, 318))}");
        ClickUntil(Design(-85, 500), () => HillsShown() && !StarsShown(), "the medium tier");
        ClickUntil(Design(85, 500), () => HillsShown() && StarsShown(), "the high tier");

        // The back-and-forth sprite, cyan while it goes and green while it stays, crosses its line.
        var line = Design(0, -80);
        WaitFor(() =>
        {
            var row = Capture(0, line.Y, Width, 1);
            return Enumerable.Range(0, Width).Any(i => Near(row[0, i], 0, 255, 255, 20) || Near(row[0, i], 0, 255, 0, 20));
        }, "the tinted back-and-forth sprite on its line");

        Assert.True(Near(Chip, 128, 128, 128, 14), $"idle chip {Chip}");
        // Green while it plays (1.5 s), then blue once it has played.
        ClickUntil(Design(-170, -400), () => Near(Chip, 76, 204, 76, 20) || Near(Chip, 76, 127, 242, 20), "the sound to play");
        WaitFor(() => Near(Chip, 76, 127, 242, 20), $"the sound to finish (chip {Chip})");

        // A sound the host does not have turns the chip red.
        ClickUntil(Design(170, -400), () => Near(Chip, 230, 64, 64, 20), "the missing sound's error");
    }

    public async Task DisposeAsync()
    {
        await _dev.DisposeAsync();
        _folder.Delete(recursive: true);
    }
}
