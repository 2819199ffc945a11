using System.Diagnostics;
using Engine;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The language demo, reached from the first screen by real clicks (three wheel steps bring its button, the menu's
/// seventh, into the last slot): the game boots in traditional Chinese, and each click of "繁體 / 简体" switches the
/// panel's banner, two-state button, icon and the card drawn in the world between the two languages' art.
/// </summary>
public sealed class LanguageDemoTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private const float Scale = Height / 1280f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly XTest _x = new();
    private readonly Process _game;

    public LanguageDemoTests() => _game = GameProcess.Start("--size", $"{Width}x{Height}");

    private (int X, int Y) Window => _x.WaitForWindow(Width, Height, Patience);

    private static (int X, int Y) At(float x, float y) => ((int)(Width / 2f + x * Scale), (int)(Height / 2f - y * Scale));

    private Color32 Pixel((int X, int Y) p) => _x.Capture(Window.X + p.X, Window.Y + p.Y, 1, 1)[0, 0];

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 16) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null, $"Timed out waiting for {what} ({Probe()}).");

    private static readonly (float X, float Y) Banner = (-250, 480), StateButton = (-260, 60), Icon = (-40, -110), Card = (-80, -400);

    private string Probe() => $"banner {Pixel(At(Banner.X, Banner.Y))}, button {Pixel(At(StateButton.X, StateButton.Y))}, " +
        $"icon {Pixel(At(Icon.X, Icon.Y))}, card {Pixel(At(Card.X, Card.Y))}";

    // The art's colours, as tools/LanguageDemoArt writes them; the card's checks alternate a colour and a lighter one.
    private bool ShowsSimplified() =>
        Near(Pixel(At(Banner.X, Banner.Y)), 200, 40, 40) && Near(Pixel(At(StateButton.X, StateButton.Y)), 40, 170, 70)
        && Near(Pixel(At(Icon.X, Icon.Y)), 240, 210, 40) && Pixel(At(Card.X, Card.Y)) is { R: > 180, G: < 130, B: > 150 };

    private bool ShowsTraditional() =>
        Near(Pixel(At(Banner.X, Banner.Y)), 40, 90, 210) && Near(Pixel(At(StateButton.X, StateButton.Y)), 230, 140, 30)
        && Near(Pixel(At(Icon.X, Icon.Y)), 60, 220, 250) && Pixel(At(Card.X, Card.Y)) is { G: > 200, B: < 130 };

    private Color32[,] Screenshot() => _x.Capture(Window.X, Window.Y, Width, Height);

    private static int Differences(Color32[,] a, Color32[,] b)
    {
        var n = 0;
        for (var r = 0; r < a.GetLength(0); r++)
            for (var c = 0; c < a.GetLength(1); c++)
                if (a[r, c] != b[r, c]) n++;
        return n;
    }

    [Fact]
    public void The_switch_button_swaps_the_panels_art_between_the_two_languages_while_the_game_runs()
    {
        var lastSlot = At(0, -540);
        bool MenuShown() => Near(Pixel((lastSlot.X - 80, lastSlot.Y)), 219, 168, 71, 20);
        WaitFor(MenuShown, "the first screen's demo buttons");
        var caption = (X: lastSlot.X - 60, Y: lastSlot.Y - 12, W: 120, H: 24);
        for (var step = 0; step < 3; step++)
        {
            var before = _x.Capture(Window.X + caption.X, Window.Y + caption.Y, caption.W, caption.H);
            _x.MoveTo(Window.X + lastSlot.X, Window.Y + lastSlot.Y);
            _x.Wheel(up: false);
            WaitFor(() => Differences(before, _x.Capture(Window.X + caption.X, Window.Y + caption.Y, caption.W, caption.H)) > 20,
                $"wheel step {step + 1} to move the menu");
        }
        Assert.True(XWindows.ClickUntil(lastSlot.X, lastSlot.Y, ShowsTraditional, Patience), $"the menu did not open the language demo in traditional Chinese ({Probe()})");
        var traditional = Screenshot();

        // Each click switches, so one click and a wait, not clicks until it shows.
        var switchButton = At(-170, -560);
        XWindows.Click(XWindows.Find(GameSession.WindowTitle), switchButton.X, switchButton.Y);
        WaitFor(ShowsSimplified, "the simplified art after the switch");
        var simplified = Screenshot();
        // The labels and the title font change too: far more than the four probes differ.
        Assert.True(Differences(traditional, simplified) > Width * Height / 20, "the two languages' screens hardly differ");

        XWindows.Click(XWindows.Find(GameSession.WindowTitle), switchButton.X, switchButton.Y);
        WaitFor(ShowsTraditional, "the traditional art back after the second switch");
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(10_000);
        _game.Dispose();
        _x.Dispose();
    }
}
