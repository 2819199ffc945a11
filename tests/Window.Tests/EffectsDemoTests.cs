using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The effects demo, reached from the first screen by the wheel and a real click on its "特效演示" button: the
/// explosion's sheet, the trail, the link and the character (in the world and on its panel) show in their colours,
/// and the skin button puts the hood on the panel's character.
/// </summary>
public sealed class EffectsDemoTests : WindowTest
{
    private const float PixelsPerUnit = 800 / 12.8f;

    public EffectsDemoTests() : base(450, 800) => Start();

    private (int X, int Y) World(float x, float y) => ((int)(Width / 2f + x * PixelsPerUnit), (int)(Height / 2f - y * PixelsPerUnit));

    // The pixels of an area of the window (corners in window pixels) near a colour.
    private int Count((int X, int Y) from, (int X, int Y) to, int r, int g, int b, int tolerance = 16) =>
        Colours.Count(Capture(from.X, from.Y, to.X - from.X, to.Y - from.Y), c => Near(c, r, g, b, tolerance));

    // The explosion's sheet keeps an orange core in every frame.
    private (int X, int Y) Explosion => World(-1.9f, 4.6f);

    private bool ExplosionShown() => Near(Pixel(Explosion), 255, 150, 40, 24);

    // The panel at the left where the character idles, above the count of attacks.
    private (int X, int Y) PanelFrom => Design(-360 + 15, 330);
    private (int X, int Y) PanelTo => Design(-360 + 235, 85);

    [Fact]
    public void The_effects_demo_shows_the_explosion_trail_link_and_character_and_its_skin_button_puts_the_hood_on()
    {
        // The demo's back button lies where the menu button was: the demo is known by its explosion.
        new FirstScreenMenu(this).Open("effects", ExplosionShown);

        // The trail's blue around the orbit and the link's green across the middle.
        WaitFor(() => Count(World(-1.8f, 3.3f), World(1.8f, 0.3f), 77, 204, 255, 30) > 30, "the trail behind the orbiting object");
        WaitFor(() => Count(World(-3.5f, 0.3f), World(3.5f, -1.1f), 153, 255, 102, 30) > 30, "the line through the three objects");

        // The character's purple tunic: walking in the world below the line, and idling on the panel.
        const int R = 150, G = 70, B = 200;
        WaitFor(() => Count(World(-3.5f, -1.3f), World(3.5f, -3.3f), R, G, B) > 100, "the walking character");
        WaitFor(() => Count(PanelFrom, PanelTo, R, G, B) > 100, "the character on the panel");

        // The knight's grey helmet gives way to the rogue's green hood.
        WaitFor(() => Count(PanelFrom, PanelTo, 170, 170, 190) > 50, "the knight's helmet");
        ClickUntil(Design(0, -640 + 190), () => Count(PanelFrom, PanelTo, 40, 110, 60) > 50, "the hood from the skin button");
        var helmet = Count(PanelFrom, PanelTo, 170, 170, 190);
        Assert.True(helmet < 10, $"the helmet is still on ({helmet} pixels)");
    }
}
