using Engine.Rendering;
using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The lists demo, reached from the first screen by pointer events at the X display: the recycling list dragged
/// and wheeled, the centring selector dragged until it snaps, and the pager flipped by a drag.
/// </summary>
public sealed class ListDemoTests : WindowTest
{
    public ListDemoTests() : base(450, 800) => Start();

    /// <summary>Drags with the left button from one point to another in small steps, a few frames apart.</summary>
    private void Drag((int X, int Y) from, (int X, int Y) to, int steps = 12)
    {
        MoveTo(from);
        Press();
        Thread.Sleep(100);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo((from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps));
            Thread.Sleep(30);
        }
        Release();
    }

    private static bool IsRow(Color32 c) => Near(c, 51, 92, 158, 12) || Near(c, 36, 128, 107, 12);

    [Fact]
    public void The_demo_opens_from_the_first_screen_and_its_list_selector_and_pager_answer_real_drags_and_the_wheel()
    {
        var menu = new FirstScreenMenu(this);
        menu.Open("lists", () => !menu.Shown());

        // The list: rows of two colours fill its area.
        var list = (X: Design(-300, 0).X, Y: Design(0, 520).Y, W: Pixels(600), H: Pixels(500));
        WaitFor(() => Count(Capture(list), IsRow) > list.W * list.H / 2, "the list's rows");
        var top = Settled(list);

        // A fling upwards scrolls the list on past the release, then it rests on other rows.
        Drag(Design(0, 60), Design(0, 460), steps: 6);
        var afterRelease = Capture(list);
        WaitFor(() => Differences(afterRelease, Capture(list)) > 100, "the list to glide on after the release");
        var flung = Settled(list);
        Assert.True(Differences(top, flung) > 1000, "the drag did not scroll the list");
        Assert.True(Count(flung, IsRow) > list.W * list.H / 2, "the scrolled list shows no rows");

        // The wheel over the list moves it again.
        MoveTo(Design(0, 300));
        for (var i = 0; i < 4; i++) X.Wheel(up: false);
        var wheeled = Settled(list);
        Assert.True(Differences(flung, wheeled) > 1000, "the wheel did not scroll the list");

        // The selector: the centred item at full size, its neighbours smaller with a gap between.
        // (probed above the items' numbers)
        var centre = Design(-50, -140);
        WaitFor(() => IsGold(Pixel(centre)) && !IsGold(Pixel(Design(94, -140))) && IsGold(Pixel(Design(125, -140))), "the centred item and a smaller neighbour");
        var chosenArea = (X: Design(-150, 0).X, Y: Design(0, -300).Y, W: Pixels(300), H: Pixels(40));
        var chosenBefore = Settled(chosenArea);
        Drag(Design(150, -190), Design(-70, -190));
        WaitFor(() => Differences(chosenBefore, Capture(chosenArea)) > 20, "the selector's choice in its status line");
        Settled((centre.X - 60, centre.Y - 30, 200, 120));
        Assert.True(IsGold(Pixel(centre)) && !IsGold(Pixel(Design(94, -140))), "the selector did not come to rest centred on an item");

        // The pager: a drag flips one page, and its label and toggles follow.
        var labelArea = (X: Design(160, 0).X, Y: Design(0, -522).Y, W: Pixels(120), H: Pixels(36));
        var label = Settled(labelArea);
        Assert.True(Count(label, c => Near(c, 219, 168, 71, 40)) > 10, "the pager's label is not shown");
        var toggles = Settled((Design(-210, 0).X, Design(0, -520).Y, Pixels(300), Pixels(40)));
        Assert.True(Count(toggles, IsGold) > 100, "the first page's toggle icon is not shown");
        Drag(Design(150, -430), Design(-100, -430));
        WaitFor(() => Differences(label, Capture(labelArea)) > 10, "the pager's label to change");
    }
}
