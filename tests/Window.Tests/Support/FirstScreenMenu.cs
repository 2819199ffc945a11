using System.Text.RegularExpressions;
using static Window.Tests.Support.Colours;

namespace Window.Tests.Support;

/// <summary>
/// The first screen's menu of demo screens, as a person uses it: four slots of gold buttons below the restart button,
/// the wheel over them moving the list on by one entry a turn, a click on a button opening its screen. Back from a
/// screen, the menu stands where it was left.
/// </summary>
internal sealed partial class FirstScreenMenu(WindowTest test)
{
    public const int Slots = 4;

    /// <summary>The menu's entries in order: the name that --demo takes and the module (its file name).</summary>
    public static IReadOnlyList<(string Name, string Module)> Entries { get; } = ReadEntries();

    private static List<(string Name, string Module)> ReadEntries() =>
        File.ReadLines(Path.Combine(RepoScript.Root, "content", "Lua", "Modules", "DemoList.lua"))
            .Select(l => EntryLine().Match(l))
            .Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value))
            .ToList();

    [GeneratedRegex(@"name = '(\w+)'.*module = 'Modules/(\w+)'")]
    private static partial Regex EntryLine();

    /// <summary>The entry shown in the top slot, counted from 0.</summary>
    public int First { get; private set; }

    /// <summary>The middle of slot <paramref name="k"/>, 1 at the top.</summary>
    public (int X, int Y) Slot(int k) => test.Design(0, -140 - 100 * k);

    /// <summary>Whether the menu shows: the gold of its four buttons, beside their captions.</summary>
    public bool Shown() => Enumerable.Range(1, Slots).All(k => IsGold(test.Pixel((Slot(k).X - test.Pixels(110), Slot(k).Y))));

    /// <summary>Turns the wheel over the menu once, and waits until its captions have moved on.</summary>
    public void Turn()
    {
        var before = Captions();
        test.MoveTo(Slot(1));
        test.X.Wheel(up: false);
        test.WaitFor(() => Differences(before, Captions()) > 20, $"the menu to move on from entry {First}");
        First++;
    }

    private Engine.Rendering.Color32[,] Captions()
    {
        var top = Slot(1);
        return test.Capture(top.X - test.Pixels(100), top.Y - test.Pixels(20), test.Pixels(200), test.Pixels(40));
    }

    /// <summary>Turns the menu until the entry shows and clicks its button until <paramref name="opened"/> holds.</summary>
    public void Open(string name, Func<bool> opened)
    {
        var index = Index(name);
        test.WaitFor(Shown, "the first screen's menu");
        while (index - First >= Slots) Turn();
        test.ClickUntil(Slot(index - First + 1), opened, $"the {name} demo", clickable: Shown);
    }

    public static int Index(string name)
    {
        var index = Entries.Select(e => e.Name).ToList().IndexOf(name);
        Assert.True(index >= 0, $"The menu has no entry '{name}': {string.Join(", ", Entries.Select(e => e.Name))}");
        return index;
    }
}
