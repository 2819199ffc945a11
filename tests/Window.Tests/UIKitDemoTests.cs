using Engine.Rendering;
using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The UI kit demo, reached from the first screen by pointer events at the X display: a drag across the scratch
/// card uncovers the prize along the stroke, and the adaptation page fills windows of other shapes.
/// </summary>
public sealed class UIKitDemoTests : WindowTest
{
    // The first screen holds the whole design; the demo matches whichever side the window's shape asks for.
    private float DemoScale => 0.5625f / ((float)Width / Height) < 1 ? Height / 1280f : Width / 720f;

    private (int X, int Y) Demo(float x, float y) => ((int)(Width / 2f + x * DemoScale), (int)(Height / 2f - y * DemoScale));

    private static bool IsCover(Color32 c) => Near(c, 170, 170, 178, 12);
    // The prize is red with a white caption; its glyph edges blend the two.
    private static bool IsPrize(Color32 c) => c.R >= 225 && c.G <= c.B + 16;
    private static bool IsPicture(Color32 c) => Near(c, 96, 64, 176, 12);
    private static bool IsBar(Color32 c) => Near(c, 51, 191, 115, 12);
    private static bool IsCheck(Color32 c) => Near(c, 240, 200, 80, 12) || Near(c, 40, 120, 200, 12);

    private void OpenPage(float tabX, Func<bool> shown, string what)
    {
        new FirstScreenMenu(this).Open("uikit", () => IsGold(Pixel(Demo(-270, -500))));
        Tap(Demo(tabX, -500));
        WaitFor(shown, what);
    }

    [Fact]
    public void A_drag_across_the_scratch_card_uncovers_the_prize_along_the_stroke()
    {
        SetWindowSize(450, 800);
        Start();
        OpenPage(90, () => IsCover(Pixel(Demo(0, 250))), "the scratch card's cover");

        MoveTo(Demo(-180, 250));
        Press();
        for (var x = -180; x <= 180; x += 12)
        {
            MoveTo(Demo(x, 250));
            Thread.Sleep(16);
        }
        Thread.Sleep(100);
        Release();

        WaitFor(() => Enumerable.Range(0, 7).All(i => !IsCover(Pixel(Demo(-150 + i * 50, 250)))), "the stroke to uncover the prize");
        Assert.All(Enumerable.Range(0, 7), i => Assert.True(IsPrize(Pixel(Demo(-150 + i * 50, 250))), $"no prize at {-150 + i * 50}: {Pixel(Demo(-150 + i * 50, 250))}"));
        // Away from the stroke the card is still covered.
        Assert.True(IsCover(Pixel(Demo(0, 340))));
        Assert.True(IsCover(Pixel(Demo(0, 160))));
    }

    [Fact]
    public void On_a_narrow_window_the_picture_covers_it_and_the_bar_spans_its_width()
    {
        SetWindowSize(360, 800);
        Start();
        OpenPage(270, () => IsPicture(Pixel((2, 300))), "the adaptation page's picture");
        foreach (var p in new[] { (2, 300), (357, 300), (2, 600), (357, 600), (180, 150) })
            Assert.True(IsPicture(Pixel(p)), $"no picture at {p}: {Pixel(p)}");
        foreach (var p in new[] { (1, 20), (180, 30), (358, 20) })
            Assert.True(IsBar(Pixel(p)), $"no bar at {p}: {Pixel(p)}");

        // The world sprite, seen by a camera of its own, covers the view in place of the picture.
        Tap(Demo(0, -400));
        WaitFor(() => IsCheck(Pixel((2, 300))), "the world sprite's checks");
        foreach (var p in new[] { (2, 300), (357, 300), (2, 600), (357, 600), (180, 450) })
            Assert.True(IsCheck(Pixel(p)), $"no world sprite at {p}: {Pixel(p)}");
        var colours = Enumerable.Range(0, 8).Select(i => Pixel((20 + i * 45, 450))).Select(c => Near(c, 240, 200, 80, 12)).Distinct().Count();
        Assert.Equal(2, colours);
    }

    [Fact]
    public void On_a_wide_window_the_picture_fills_a_centred_column_of_nine_to_sixteen()
    {
        SetWindowSize(600, 800);
        Start();
        OpenPage(270, () => IsPicture(Pixel((300, 300))), "the adaptation page's picture");
        foreach (var p in new[] { (78, 300), (521, 300), (78, 797), (78, 60), (521, 60) })
            Assert.True(IsPicture(Pixel(p)), $"no picture at {p}: {Pixel(p)}");
        foreach (var p in new[] { (71, 300), (528, 300), (71, 60), (528, 797) })
            Assert.False(IsPicture(Pixel(p)), $"picture beyond the column at {p}");
        Assert.True(IsBar(Pixel((80, 20))) && IsBar(Pixel((519, 20))) && !IsBar(Pixel((70, 20))));
    }

    [Fact]
    public void A_resized_window_adapts_again()
    {
        SetWindowSize(360, 800);
        Start();
        OpenPage(270, () => IsPicture(Pixel((2, 300))), "the adaptation page's picture");
        ResizeWindow(600, 800);
        WaitFor(() => !IsPicture(Pixel((71, 300))) && IsPicture(Pixel((78, 300))) && IsPicture(Pixel((521, 300))), "the picture to become a centred column");
        Assert.True(IsBar(Pixel((80, 20))) && !IsBar(Pixel((70, 20))));
    }
}
