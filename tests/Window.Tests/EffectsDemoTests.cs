using System.Diagnostics;
using Engine;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The effects demo, reached from the first screen by the wheel and a real click on its "特效演示" button: the
/// explosion's sheet, the trail, the link and the character (in the world and on its panel) show in their colours,
/// and the skin button puts the hood on the panel's character.
/// </summary>
public sealed class EffectsDemoTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private const float Scale = Height / 1280f;
    private const float PixelsPerUnit = Height / 12.8f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly XTest _x = new();
    private readonly Process _game;

    public EffectsDemoTests()
    {
        _game = GameProcess.Start("--size", $"{Width}x{Height}");
    }

    private (int X, int Y) Window => _x.WaitForWindow(Width, Height, Patience);

    private static (int X, int Y) Design(float x, float y) => ((int)(Width / 2f + x * Scale), (int)(Height / 2f - y * Scale));

    private static (int X, int Y) World(float x, float y) => ((int)(Width / 2f + x * PixelsPerUnit), (int)(Height / 2f - y * PixelsPerUnit));

    private Color32 Pixel((int X, int Y) p) => _x.Capture(Window.X + p.X, Window.Y + p.Y, 1, 1)[0, 0];

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 16) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    // The pixels of an area of the window (corners in window pixels) near a colour.
    private int Count((int X, int Y) from, (int X, int Y) to, int r, int g, int b, int tolerance = 16)
    {
        var shot = _x.Capture(Window.X + from.X, Window.Y + from.Y, to.X - from.X, to.Y - from.Y);
        var n = 0;
        foreach (var c in shot)
            if (Near(c, r, g, b, tolerance)) n++;
        return n;
    }

    private static int Differences(Color32[,] a, Color32[,] b)
    {
        var n = 0;
        for (var r = 0; r < a.GetLength(0); r++)
            for (var c = 0; c < a.GetLength(1); c++)
                if (a[r, c] != b[r, c]) n++;
        return n;
    }

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null, $"Timed out waiting for {what} (window at {Window}).");

    // The menu shows four demo buttons; each turn of the wheel moves the list by one, so two bring the sixth, this
    // demo's, into the last slot.
    private void OpenFromMenu()
    {
        var menu = Design(0, -540);
        bool Gold() => Near(Pixel((menu.X - (int)(100 * Scale), menu.Y)), 219, 168, 71, 20);
        WaitFor(Gold, "the first screen's demo buttons");
        var caption = (X: menu.X - (int)(100 * Scale), Y: menu.Y - (int)(20 * Scale), W: (int)(200 * Scale), H: (int)(40 * Scale));
        Color32[,] Caption() => _x.Capture(Window.X + caption.X, Window.Y + caption.Y, caption.W, caption.H);
        _x.MoveTo(Window.X + menu.X, Window.Y + menu.Y);
        for (var step = 0; step < 2; step++)
        {
            var before = Caption();
            _x.Wheel(up: false);
            WaitFor(() => Differences(before, Caption()) > 20, $"wheel step {step + 1} to move the menu");
        }
        // The demo's back button lies where the menu button was: the demo is known by its explosion.
        Assert.True(XWindows.ClickUntil(menu.X, menu.Y, ExplosionShown, Patience), $"the effects button did not open the demo (explosion {Pixel(Explosion)})");
    }

    // The explosion's sheet keeps an orange core in every frame.
    private static readonly (int X, int Y) Explosion = World(-1.9f, 4.6f);

    private bool ExplosionShown() => Near(Pixel(Explosion), 255, 150, 40, 24);

    // The panel at the left where the character idles, above the count of attacks.
    private (int X, int Y) PanelFrom => Design(-360 + 15, 330);
    private (int X, int Y) PanelTo => Design(-360 + 235, 85);

    [Fact]
    public void The_effects_demo_shows_the_explosion_trail_link_and_character_and_its_skin_button_puts_the_hood_on()
    {
        OpenFromMenu();

        // The trail's blue around the orbit and the link's green across the middle.
        WaitFor(() => Count(World(-1.8f, 3.3f), World(1.8f, 0.3f), 77, 204, 255, 30) > 30, "the trail behind the orbiting object");
        WaitFor(() => Count(World(-3.5f, 0.3f), World(3.5f, -1.1f), 153, 255, 102, 30) > 30, "the line through the three objects");

        // The character's purple tunic: walking in the world below the line, and idling on the panel.
        const int R = 150, G = 70, B = 200;
        WaitFor(() => Count(World(-3.5f, -1.3f), World(3.5f, -3.3f), R, G, B) > 100, "the walking character");
        WaitFor(() => Count(PanelFrom, PanelTo, R, G, B) > 100, "the character on the panel");

        // The knight's grey helmet gives way to the rogue's green hood.
        WaitFor(() => Count(PanelFrom, PanelTo, 170, 170, 190) > 50, "the knight's helmet");
        var skin = Design(0, -640 + 190);
        Assert.True(XWindows.ClickUntil(skin.X, skin.Y, () => Count(PanelFrom, PanelTo, 40, 110, 60) > 50, Patience), "the skin button did not put the hood on");
        var helmet = Count(PanelFrom, PanelTo, 170, 170, 190);
        Assert.True(helmet < 10, $"the helmet is still on ({helmet} pixels)");
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(10_000);
        _game.Dispose();
        _x.Dispose();
    }
}
