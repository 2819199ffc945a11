using Engine.Rendering;
using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The battle demo, opened by a real click on the first screen's "战斗演示" button: the map reaches the window's
/// edges where the camera stops at the map's border, the player's unit shows, and the guard standing under a roof
/// shows faintly through it.
/// </summary>
public sealed class BattleDemoTests : WindowTest
{
    private const float PixelsPerUnit = 800 / 7.2f;
    private readonly FirstScreenMenu _menu;

    public BattleDemoTests() : base(450, 800)
    {
        _menu = new FirstScreenMenu(this);
        Start();
    }

    // A map point (x, z) in the window, the camera being stopped at the map's left and top borders.
    private (int X, int Y) Map(float x, float z)
    {
        var cameraX = 3.6f * Width / Height;
        return ((int)(Width / 2f + (x - cameraX) * PixelsPerUnit), (int)(Height / 2f - (z + 3.6f) * PixelsPerUnit));
    }

    private static bool IsSand(Color32 c) => Near(c, 176, 150, 96, 12);

    private string Probe() => string.Join(" ", Enumerable.Range(0, 16).Select(i => $"{i * 50}:{Pixel((Width / 2, i * 50))}"));

    [Fact]
    public void The_battle_demo_shows_the_clamped_map_the_player_in_a_lit_zone_a_guard_seen_through_its_roof_and_walks_by_the_stick()
    {
        _menu.Open("battle", () => !_menu.Shown());

        // The sandy rim of the map lies at the window's left and top edges.
        WaitFor(() => IsSand(Pixel((3, Height / 2))) && IsSand(Pixel((Width / 2, 3))), "the map's border at the window's edges", Probe);
        Assert.False(IsSand(Pixel((20, Height / 2))));

        var player = Map(1.2f, -1.5f);
        WaitFor(() => Near(Pixel((player.X + 12, player.Y)), 60, 140, 250, 30), "the player's blue unit", Probe);

        // The violet guard (170, 100, 230) at 0.4 over the red roof tiles: a purplish red, neither roof nor guard.
        var guard = Map(2.2f, -4.8f);
        WaitFor(() =>
        {
            var c = Pixel((guard.X + 18, guard.Y));
            return c.B is > 80 and < 160 && c.R > c.G + 40;
        }, $"the guard seen through the roof (at {guard})", () => $"{Pixel((guard.X + 18, guard.Y))}");
        var roof = Pixel(Map(3.2f, -4.8f));
        Assert.True(roof.B < 70 && roof.R > 100, $"roof {roof}");

        // The trigger zone the player stands in is lit: a bright green over the grass (unlit, the grass stays near 140 green).
        var zone = Map(1.9f, -1.5f);
        WaitFor(() => Pixel(zone) is var c && c.G > 165 && c.G > c.R + 60, $"the lit zone under the player (at {zone})", () => $"{Pixel(zone)}");

        // A drag of the on-screen stick to the right pulls its knob out and walks the player away.
        var stick = Design(150 - 360, 200 - 640);
        // The knob is a ring, see-through inside, so only its rim has the knob's own colour whatever lies under it:
        // pulled out, the rim shows right of where the resting knob ends.
        var knobReach = (X: stick.X + Pixels(50), Y: stick.Y, W: Pixels(60), H: 1);
        string KnobRow() => string.Join(" ", Enumerable.Range(0, 7).Select(i => $"{knobReach.X + i * 6}:{Pixel((knobReach.X + i * 6, stick.Y))}"));
        bool KnobOut() => Count(Capture(knobReach), c => Near(c, 240, 215, 140, 12)) > 0;
        Assert.False(KnobOut(), $"the knob is out before the drag: {KnobRow()}");
        MoveTo(stick);
        Press();
        try
        {
            MoveTo((stick.X + 56, stick.Y));
            WaitFor(KnobOut, "the stick's knob pulled out", KnobRow);
            WaitFor(() => !Near(Pixel((player.X + 12, player.Y)), 60, 140, 250, 30), "the player walking off its start");
        }
        finally { Release(); }
        WaitFor(() => !KnobOut(), "the knob back at the stick's centre", KnobRow);
    }
}
