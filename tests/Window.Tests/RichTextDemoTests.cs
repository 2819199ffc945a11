using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The rich text and buttons demo, reached from the first screen by pointer events at the X display, as a
/// person would: the menu button, the link, a press that scales, a long press that counts, the grey button.
/// </summary>
public sealed class RichTextDemoTests : WindowTest
{
    public RichTextDemoTests() : base(450, 800) => Start();

    // What the window shows along its vertical middle, for the failure message.
    private string Probe() => string.Join(" ", Enumerable.Range(0, 16).Select(i => $"{i * 50}:{Pixel((Width / 2 - 80, i * 50))}"));

    /// <summary>Presses on a button and releases once its edge has moved in, i.e. the game has seen the press.</summary>
    /// A press that the game missed (the window was still being placed or had no focus yet) is tried again.
    private void PressAndRelease((int X, int Y) centre, int leftEdge, Action? whileHeld = null)
    {
        WaitFor(() =>
        {
            MoveTo(centre);
            Press();
            if (Poll.Until(() => !IsGold(Pixel((leftEdge + 2, centre.Y))), TimeSpan.FromSeconds(3))) return true;
            Release();
            return false;
        }, "the pressed button to shrink", Probe);
        whileHeld?.Invoke();
        Release();
    }

    private int CountGold((int X, int Y, int W, int H) area) => Count(Capture(area), IsGold);

    [Fact]
    public void The_demo_opens_from_the_first_screen_and_its_emoji_link_and_buttons_answer_real_input()
    {
        // A quick click, tried again until the demo says it is shown: the window may still have been placed when it came.
        new FirstScreenMenu(this).Open("richtext", () => Game.Logged("RichTextDemo: shown") > 0);

        // The emoji text at the top shows atlas faces in their own colours.
        (int R, int G, int B)[] faces = [(250, 200, 40), (250, 170, 30), (250, 120, 170), (90, 200, 120)];
        bool FacesShown()
        {
            var area = Capture(20, 60, 410, 110);
            return faces.Count(f => Count(area, c => Near(c, f.R, f.G, f.B, 10)) > 40) >= 3;
        }
        WaitFor(FacesShown, "the emoji faces of the demo's rich text", Probe);

        // A tap on the link's second line (its blue text) writes the link's name into the status line.
        var text = Capture(20, 60, 410, 110);
        var blue = new List<(int X, int Y)>();
        for (var r = 0; r < text.GetLength(0); r++)
            for (var c = 0; c < text.GetLength(1); c++)
                if (Near(text[r, c], 102, 204, 255, 40)) blue.Add((20 + c, 60 + r));
        Assert.True(blue.Count > 20, "the link's blue text is not on screen");
        var lowest = blue.Max(p => p.Y);
        var secondLine = blue.Where(p => p.Y > lowest - 14).ToList();
        var status = (X: 60, Y: Design(0, 200).Y - 16, W: 330, H: 32);
        var before = CountGold(status);
        Tap(((int)secondLine.Average(p => p.X), (int)secondLine.Average(p => p.Y)));
        WaitFor(() => CountGold(status) > before * 3 / 2, "the link's name in the status line", Probe);

        // The wheel over the text, then an arrow key for the text the tap selected, each rewrite the status line.
        var linkShown = Capture(status);
        X.Wheel(up: true);
        WaitFor(() => Differences(linkShown, Capture(status)) > 20, "the wheel in the status line", Probe);
        var wheelShown = Capture(status);
        X.Key(0xff51, press: true);
        Thread.Sleep(150);
        X.Key(0xff51, press: false);
        WaitFor(() => Differences(wheelShown, Capture(status)) > 20, "the arrow key in the status line", Probe);

        // The plain button scales while held.
        var scale = Design(0, 60);
        PressAndRelease(scale, scale.X - 94);
        WaitFor(() => IsGold(Pixel((scale.X - 92, scale.Y))), "the released button to grow back", Probe);

        // Holding the repeat button counts its long presses on its caption, more than once.
        var repeat = Design(0, -60);
        var caption = (X: repeat.X - 70, Y: repeat.Y - 14, W: 140, H: 28);
        PressAndRelease(repeat, repeat.X - 94, () =>
        {
            var start = Capture(caption);
            WaitFor(() => Differences(start, Capture(caption)) > 10, "the first long press", Probe);
            var first = Capture(caption);
            WaitFor(() => Differences(first, Capture(caption)) > 10, "a repeated long press", Probe);
        });

        // The disabled button is drawn grey (faded by its button, so the background shows a little through it).
        var grey = Pixel((Design(0, -180).X - 80, Design(0, -180).Y));
        Assert.True(Math.Abs(grey.R - grey.G) < 10 && Math.Abs(grey.R - grey.B) < 20 && grey.R is > 60 and < 200, $"the disabled button is not grey: {grey}");
    }
}
