using Engine.Rendering;
using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The masks demo, opened by real clicks on the first screen's "遮罩演示" button after turning the menu on with the
/// wheel: no spark of the list effects shows outside the list's viewport while sparks show inside it, also while
/// the wheel scrolls the list; the soft mask's picture fades in over its feathered edge; the guide darkens the
/// screen but for a bright hole over the middle button, a circle first, a rectangle after its button; the cube
/// shows over the panel beneath it and not over the panel above it, and the slider changes its colour.
/// </summary>
public sealed class MaskDemoTests : WindowTest
{
    public MaskDemoTests() : base(450, 800) => Start();

    private static bool IsSpark(Color32 c) => c.R > 170 && c.G < 120 && c.B > 130;

    [Fact]
    public void The_masks_demo_cuts_effects_at_the_viewport_feathers_the_picture_opens_a_hole_in_the_guide_and_sets_the_cube_between_panels()
    {
        new FirstScreenMenu(this).Open("masks", () => IsGold(Pixel(Design(-250 - 60, 590))) && IsGold(Pixel(Design(-220 - 60, -200))));

        // Sparks inside the list's viewport (design 560 × 360 around (0, 300)), none in the pager's rim around it
        // nor above or below the pager.
        var list = (Min: Design(-280, 480), Max: Design(280, 120));
        WaitFor(() =>
        {
            var inside = Capture(list.Min.X, list.Min.Y, list.Max.X - list.Min.X, list.Max.Y - list.Min.Y);
            return Count(inside, IsSpark) > 200;
        }, "sparks in the list");
        var pager = (Min: Design(-320, 500), Max: Design(320, 100));
        // A column of the items' left ends, where no spark reaches: its stripes move as the list scrolls.
        var column = (Top: Design(-250, 475), Bottom: Design(-250, 125));
        var listCentre = Design(0, 300);
        for (var shot = 0; shot < 5; shot++)
        {
            var band = Capture(0, 60, Width, pager.Max.Y + 40 - 60);
            for (var r = 0; r < band.GetLength(0); r++)
                for (var c = 0; c < band.GetLength(1); c++)
                {
                    var (x, y) = (c, r + 60);
                    var inList = x >= list.Min.X - 1 && x <= list.Max.X + 1 && y >= list.Min.Y - 1 && y <= list.Max.Y + 1;
                    Assert.False(!inList && IsSpark(band[r, c]), $"a spark outside the viewport at ({x}, {y}): {band[r, c]}");
                }
            if (shot == 4) break;
            var stripes = Capture(column.Top.X, column.Top.Y, 1, column.Bottom.Y - column.Top.Y);
            MoveTo(listCentre);
            X.Wheel(up: false);
            WaitFor(() => Differences(stripes, Capture(column.Top.X, column.Top.Y, 1, column.Bottom.Y - column.Top.Y)) > 10, "the list to scroll by the wheel");
        }

        // The soft mask: the picture's left edge fades in over several shades.
        var edge = Design(-180, -20);
        var row = Capture(edge.X, edge.Y, 70, 1);
        var reds = Enumerable.Range(0, 70).Select(i => (int)row[0, i].R).ToArray();
        Assert.True(reds[2] < 80, $"the feather's outer edge {string.Join(",", reds)}");
        Assert.True(reds[68] > 230, $"the picture inside the feather {string.Join(",", reds)}");
        Assert.True(reds.Distinct().Count() > 12, $"the feather's gradient {string.Join(",", reds)}");
        for (var i = 8; i < 60; i += 8) Assert.True(reds[i] <= reds[i + 8] + 2, $"the feather rises inwards {string.Join(",", reds)}");

        // The guide: dark all over but a bright circle round the middle button, then a rectangle.
        var middle = Design(0, -200);
        var nearButton = (middle.X, middle.Y - Pixels(80));
        var picture = Design(0, -20);
        var lit = Pixel(nearButton);
        ClickUntil(Design(-220, -200), () => Pixel(picture).R < 100, "the guide's dark overlay");
        Assert.True(IsGold(Pixel(middle)), $"the hole over the button {Pixel(middle)}");
        Assert.True(Near(Pixel(nearButton), lit.R, lit.G, lit.B, 6), $"the circle round the button {Pixel(nearButton)} (unlit {lit})");
        ClickUntil(middle, () => Pixel(nearButton).R < lit.R - 10 || Pixel(nearButton).B < lit.B - 15, "the rectangular hole");
        Assert.True(IsGold(Pixel(middle)), $"the rectangle over the button {Pixel(middle)}");
        ClickUntil(Design(-220, -200), () => Pixel(picture).R > 200, "the guide closed");

        // The cube over the green panel beneath it, under the brown panel over it; the slider tints it.
        var overCube = Design(-45, -410);
        var underPanel = Design(40, -410);
        WaitFor(() => !Near(Pixel(overCube), 51, 128, 77, 20), "the cube over the lower panel");
        Assert.True(Near(Pixel(underPanel), 140, 82, 51, 16), $"the upper panel over the cube {Pixel(underPanel)}");
        var before = Pixel(overCube);
        ClickUntil(Design(200, -570), () => Math.Abs(Pixel(overCube).B - before.B) > 40, "the cube's new colour");
    }
}
