using Engine.Core;
using Engine.Rendering;
using Host.Skill.Editor.Window;
using static Window.Tests.Support.Colours;

namespace Window.Tests.Support;

/// <summary>
/// The skill editor running in a working folder of its own (its rows in "SkillEditorAsset"), in a window at the X
/// display, and a user at it: finds its parts where <see cref="SkillEditorLayout"/> puts them, reads their colours,
/// clicks, drags and types.
/// </summary>
internal sealed class SkillEditorAtDisplay
{
    private readonly WindowTest _test;
    private readonly GameProcess _game;
    private readonly FrameTap _tap;

    /// <summary>Starts the editor in the test's window, which it opens at <paramref name="width"/> × <paramref name="height"/>.</summary>
    public SkillEditorAtDisplay(WindowTest test, string folder, int width, int height, params string[] args)
    {
        _test = test;
        Layout = new SkillEditorLayout(width, height);
        test.SetWindowSize(width, height);
        _tap = new FrameTap(Path.Combine(folder, "draw-list-tap"));
        _game = test.Launch(["--scene", "SkillEditor", .. args], _tap.Environment, workingFolder: folder);
    }

    /// <summary>Copies the package's sample rows into <paramref name="folder"/>, as the editor's working folder.</summary>
    public static void CopySampleRows(string folder)
    {
        var from = Path.Combine(AppContext.BaseDirectory, "content", "SkillEditorAsset");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, "SkillEditorAsset", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public SkillEditorLayout Layout { get; }

    public IReadOnlyCollection<string> Lines => _game.Lines;

    public string LastLines => _game.LastLines;

    public (int X, int Y) Window => _test.Window;

    public Color32 Pixel(float x, float y) => _test.Pixel(((int)x, (int)y));

    public Color32[,] Capture(Rect r) => _test.Capture((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    public void WaitFor(Func<bool> condition, string what) => _test.WaitFor(condition, what);

    /// <summary>Lets the editor draw two frames more, so that what it shows follows every input sent before.</summary>
    public void WaitForFrames()
    {
        var now = _tap.Take(0, WindowTest.Patience);
        Assert.True(now is not null && _tap.Take(now.Number + 1, WindowTest.Patience) is not null, $"The editor stopped drawing.\n{LastLines}");
    }

    public void WaitForLine(string text, int count = 1) => WaitFor(() => _game.Count(text) >= count, $"the line \"{text}\" ({count})");

    // ---- input ----

    public void MoveTo(float x, float y)
    {
        _test.MoveTo(((int)x, (int)y));
        Thread.Sleep(100);
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        _test.Press();
        Thread.Sleep(100);
        _test.Release();
        Thread.Sleep(100);
    }

    /// <summary>Presses at one point, moves to the other in steps (so that every frame sees the button held) and releases.</summary>
    public void Drag(float fromX, float y, float toX)
    {
        MoveTo(fromX, y);
        _test.Press();
        Thread.Sleep(100);
        const int steps = 6;
        for (var i = 1; i <= steps; i++) MoveTo(fromX + (toX - fromX) * i / steps, y);
        Thread.Sleep(100);
        _test.Release();
        Thread.Sleep(100);
    }

    /// <summary>A key held for a tenth of a second, longer than a frame.</summary>
    public void Tap(nuint keysym)
    {
        _test.X.Key(keysym, true);
        Thread.Sleep(100);
        _test.X.Key(keysym, false);
        Thread.Sleep(100);
    }

    public void Type(string text)
    {
        foreach (var c in text) Tap(c);
    }

    public const nuint BackSpace = 0xff08, Return = 0xff0d, ControlL = 0xffe3;

    public void Ctrl(char key)
    {
        _test.X.Key(ControlL, true);
        Thread.Sleep(100);
        Tap(key);
        _test.X.Key(ControlL, false);
        Thread.Sleep(100);
    }

    /// <summary>Clicks into an entry, takes out what it holds and types <paramref name="text"/>; commits nothing yet.</summary>
    public void TypeInto(Rect entry, string text)
    {
        Click(entry.X + entry.Width / 2, entry.Y + entry.Height / 2);
        for (var i = 0; i < 8; i++) Tap(BackSpace);
        Type(text);
    }

    // ---- what the window shows ----

    public static bool IsRunBar(Color32 c) => Near(c, 71, 184, 242);
    public static bool IsActionBar(Color32 c) => Near(c, 242, 158, 46);
    public static bool IsEffectBar(Color32 c) => Near(c, 189, 102, 230);
    public static bool IsPlayhead(Color32 c) => Near(c, 255, 51, 51);
    public static bool IsClockBar(Color32 c) => Near(c, 92, 204, 107);
    public static bool IsFailureText(Color32 c) => c.R > 200 && c.G is > 80 and < 160 && c.B is > 70 and < 150;
    public static bool IsLightText(Color32 c) => c.R > 180 && c.G > 180 && c.B > 180;
    private static bool IsEntry(Color32 c) => Near(c, 46, 46, 51, 6);

    /// <summary>Whether the entry holds the keyboard: it is drawn lighter while it does.</summary>
    public bool Editing(Rect entry) => !IsEntry(Pixel(entry.X + 2, entry.Y + 2));
    private static bool IsButton(Color32 c) => Near(c, 75, 75, 85, 10) || Near(c, 105, 105, 120, 10);

    /// <summary>The middle of timeline row <paramref name="row"/> (0 is the top row shown).</summary>
    public float RowY(int row) => Layout.Rows.Y + row * TimelineEdit.RowHeight + TimelineEdit.RowHeight / 2;

    /// <summary>The kind name of a timeline row, which selects its order when clicked.</summary>
    public (float X, float Y) KindName(int row) => (Layout.Rows.X + 12, RowY(row));

    /// <summary>The first and last x of the row's bar of that colour, or none.</summary>
    public (int Left, int Right)? Bar(int row, Func<Color32, bool> colour)
    {
        var bars = Layout.Bars;
        var line = _test.Capture((int)bars.X - 2, (int)RowY(row), (int)bars.Width + 4, 1);
        int left = -1, right = -1;
        for (var x = 0; x < line.GetLength(1); x++)
            if (colour(line[0, x]))
            {
                if (left < 0) left = x;
                right = x;
            }
        return left < 0 ? null : ((int)bars.X - 2 + left, (int)bars.X - 2 + right);
    }

    /// <summary>The bars of the rows, top to bottom, whatever their kind's colour (none for an empty row).</summary>
    public List<(int Left, int Right)?> Bars(int rows) =>
        Enumerable.Range(0, rows).Select(r => Bar(r, c => IsRunBar(c) || IsActionBar(c) || IsEffectBar(c))).ToList();

    /// <summary>The buttons of the timeline's line of buttons, left to right: 撤销, 重做, 保存, 技能, the add popup, 复制, 删除.</summary>
    public List<(float X, float Y)> HeaderButtons()
    {
        var header = Layout.Header;
        // Above the buttons' texts.
        var y = header.Y + 3;
        var line = _test.Capture((int)header.X, (int)y, (int)header.Width, 1);
        var buttons = new List<(float, float)>();
        for (var x = 0; x < line.GetLength(1); x++)
        {
            if (!IsButton(line[0, x])) continue;
            var start = x;
            while (x < line.GetLength(1) && IsButton(line[0, x])) x++;
            if (x - start >= 20) buttons.Add((header.X + (start + x) / 2f, header.Y + header.Height / 2));
        }
        return buttons;
    }

    /// <summary>
    /// The entry boxes the inspector shows, top to bottom: a box is found by its top edge and its left edge, which
    /// its padding keeps clear of its text.
    /// </summary>
    public List<Rect> Entries()
    {
        var panel = Layout.Panel;
        var area = new Rect(panel.X, Layout.ListTop.Y, panel.Width, Layout.Clock.Y - Layout.ListTop.Y);
        var pixels = Capture(area);
        var boxes = new List<Rect>();
        for (var y = 0; y < pixels.GetLength(0); y++)
            for (var x = 0; x < pixels.GetLength(1); x++)
            {
                if (!IsEntry(pixels[y, x]) || (y > 0 && IsEntry(pixels[y - 1, x]))) continue;
                var end = x;
                while (end < pixels.GetLength(1) && IsEntry(pixels[y, end])) end++;
                if (end - x >= 40 && LeftEdge(pixels, x, y)) boxes.Add(new Rect(area.X + x, area.Y + y, end - x, EntryHeight));
                x = end;
            }
        return boxes;
    }

    private const int EntryHeight = 24;

    private static bool LeftEdge(Color32[,] pixels, int x, int top)
    {
        if (top + EntryHeight > pixels.GetLength(0)) return false;
        for (var y = top; y < top + EntryHeight - 2; y++)
            if (!IsEntry(pixels[y, x])) return false;
        return true;
    }

    /// <summary>The share of pixels that differ between two captures of one size.</summary>
    public static double Difference(Color32[,] a, Color32[,] b)
    {
        var differing = 0;
        for (var y = 0; y < a.GetLength(0); y++)
            for (var x = 0; x < a.GetLength(1); x++)
                if (!Near(a[y, x], b[y, x].R, b[y, x].G, b[y, x].B, 8)) differing++;
        return differing / (double)a.Length;
    }

    /// <summary>Waits until the scripts have loaded the skills and the chain they play at the start has reached its end.</summary>
    public void WaitForTheFirstPlay()
    {
        WaitForLine("SkillEditor: 载入技能");
        var clock = Layout.Clock;
        WaitFor(() => IsClockBar(Pixel(clock.XMax - 3, clock.Y + 33)), "the clock to reach the end of the chain");
    }

    /// <summary>Asks the window to close, as its close button does, and waits for the editor to end.</summary>
    public void Close() => _test.CloseWindow();
}
