using System.Diagnostics;
using Engine;
using Window.Tests.Support;
using static Window.Tests.Support.Shot;

namespace Window.Tests;

/// <summary>
/// The battle demo, opened by a real click on the first screen's "战斗演示" button: the map reaches the window's
/// edges where the camera stops at the map's border, the player's unit shows, and the guard standing under a roof
/// shows faintly through it.
/// </summary>
public sealed class BattleDemoTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private const float PixelsPerUnit = Height / 7.2f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly XTest _x = new();
    private readonly Process _game;

    private (int X, int Y) _window => _x.WaitForWindow(Width, Height, Patience);

    public BattleDemoTests()
    {
        _game = GameProcess.Start("--size", $"{Width}x{Height}");
    }

    private static (int X, int Y) Design(float x, float y) => ((int)(Width / 2f + x * 0.625f), (int)(Height / 2f - y * 0.625f));

    // A map point (x, z) in the window, the camera being stopped at the map's left and top borders.
    private static (int X, int Y) Map(float x, float z)
    {
        var cameraX = 3.6f * Width / Height;
        return ((int)(Width / 2f + (x - cameraX) * PixelsPerUnit), (int)(Height / 2f - (z + 3.6f) * PixelsPerUnit));
    }

    private Color32 Pixel((int X, int Y) p) => _x.Capture(_window.X + p.X, _window.Y + p.Y, 1, 1)[0, 0];

    private static bool IsSand(Color32 c) => Near(c, 176, 150, 96, 12);

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null, $"Timed out waiting for {what} (window at {_window}; {Probe()}).");

    private string Probe() => string.Join(" ", Enumerable.Range(0, 16).Select(i => $"{i * 50}:{Pixel((Width / 2, i * 50))}"));

    [Fact]
    public void The_battle_demo_shows_the_clamped_map_the_player_in_a_lit_zone_a_guard_seen_through_its_roof_and_walks_by_the_stick()
    {
        var menu = Design(0, -540);
        bool MenuShown() => Near(Pixel((menu.X - 80, menu.Y)), 219, 168, 71, 20);
        WaitFor(MenuShown, "the first screen's battle button");
        Assert.True(XWindows.ClickUntil(menu.X, menu.Y, () => !MenuShown(), Patience), $"the battle button did not open the demo ({Probe()})");

        // The sandy rim of the map lies at the window's left and top edges.
        WaitFor(() => IsSand(Pixel((3, Height / 2))) && IsSand(Pixel((Width / 2, 3))), "the map's border at the window's edges");
        Assert.False(IsSand(Pixel((20, Height / 2))));

        var player = Map(1.2f, -1.5f);
        WaitFor(() => Near(Pixel((player.X + 12, player.Y)), 60, 140, 250, 30), "the player's blue unit");

        // The violet guard (170, 100, 230) at 0.4 over the red roof tiles: a purplish red, neither roof nor guard.
        var guard = Map(2.2f, -4.8f);
        WaitFor(() =>
        {
            var c = Pixel((guard.X + 18, guard.Y));
            return c.B is > 80 and < 160 && c.R > c.G + 40;
        }, $"the guard seen through the roof (at {guard}: {Pixel((guard.X + 18, guard.Y))})");
        var roof = Pixel(Map(3.2f, -4.8f));
        Assert.True(roof.B < 70 && roof.R > 100, $"roof {roof}");

        // The trigger zone the player stands in is lit: a bright green over the grass (unlit, the grass stays near 140 green).
        var zone = Map(1.9f, -1.5f);
        WaitFor(() => Pixel(zone) is var c && c.G > 165 && c.G > c.R + 60, $"the lit zone under the player (at {zone}: {Pixel(zone)})");

        // A drag of the on-screen stick to the right pulls its knob out and walks the player away.
        var stick = Design(150 - 360, 200 - 640);
        var knob = (stick.X + 30, stick.Y);
        bool KnobOut() => Near(Pixel(knob), 240, 215, 140, 30);
        Assert.False(KnobOut(), $"knob {Pixel(knob)}");
        _x.MoveTo(_window.X + stick.X, _window.Y + stick.Y);
        _x.Button(1, true);
        try
        {
            // The pointer keeps moving a little out there: a press and a move that came in one slow frame start no drag.
            var nudge = 0;
            WaitFor(() =>
            {
                _x.MoveTo(_window.X + stick.X + 56 + nudge++ % 2 * 4, _window.Y + stick.Y);
                return KnobOut();
            }, $"the stick's knob pulled out (at {knob}: {Pixel(knob)})");
            WaitFor(() => !Near(Pixel((player.X + 12, player.Y)), 60, 140, 250, 30), "the player walking off its start");
        }
        finally { _x.Button(1, false); }
        WaitFor(() => !KnobOut(), "the knob back at the stick's centre");
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(10_000);
        _game.Dispose();
        _x.Dispose();
    }
}
