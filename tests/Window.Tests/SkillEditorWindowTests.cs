using Engine.Core;
using Engine.ImmediateGui;
using Engine.Json;
using Engine.Rendering;
using Host.Skill;
using Host.Skill.Editor.Window;
using TestSupport;
using Window.Tests.Support;
using static Window.Tests.Support.Colours;
using static Window.Tests.Support.SkillEditorAtDisplay;

namespace Window.Tests;

/// <summary>
/// The skill editor scene in a real window, used at the X display. It starts as the boot leaves it, a phone-sized
/// portrait window, which the editor turns landscape and opens at 1280 x 720. Each editor runs in a temporary
/// working folder holding a copy of the sample rows.
/// </summary>
public sealed class SkillEditorWindowTests : WindowTest
{
    private readonly TempFolder _work = new();

    public SkillEditorWindowTests() => CopySampleRows(_work.Path);

    private SkillEditorAtDisplay OpenEditor(int width = SkillEditorLayout.OpenWidth, int height = SkillEditorLayout.OpenHeight, params string[] args) =>
        new(this, _work.Path, width, height, args);

    private string Row(string file) => File.ReadAllText(_work.File(Path.Combine("SkillEditorAsset", file)));

    private Dictionary<string, byte[]> RowFiles() => Directory.GetFiles(_work.File("SkillEditorAsset"), "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(_work.Path, f), File.ReadAllBytes);

    // Rows of skill 101's timeline: charge, move, action, damage number, its attack effect, its hit effect, end action, return.
    private const int MoveRow = 1, ActionRow = 2, AttackRow = 4, ReturnRow = 7;

    [Fact]
    public void The_editor_opens_landscape_with_the_formation_and_the_skills_and_plays_again_after_a_click()
    {
        File.Delete(_work.File("SkillEditorAsset/SKill/ExcelData/Record.txt"));
        var editor = OpenEditor();
        var layout = editor.Layout;
        bool OnDisplay((int X, int Y) w) => w.X >= 0 && w.Y >= 0;
        editor.WaitFor(() => OnDisplay(editor.Window), "the landscape window to lie on the display");

        // Inside each stand box, away from its label: own 2 and 5 and enemy 8 and 11 hold characters, the rest are empty.
        Color32 Inside(bool enemy, int position)
        {
            var box = layout.Stand(enemy, position, 6);
            return editor.Pixel(box.X + 6, box.Y + 6);
        }
        // (Waited for as a whole: the frames drawn while the window grows to its size show other places.)
        bool Placed(bool enemy, int position) => enemy ? Near(Inside(true, position), 224, 77, 69) : Near(Inside(false, position), 56, 128, 235);
        bool Empty(int position) => Near(Inside(false, position), 77, 82, 92) && Near(Inside(true, position), 77, 82, 92);
        editor.WaitFor(() => Placed(false, 1) && Placed(false, 4) && Placed(true, 1) && Placed(true, 4) && new[] { 0, 2, 3, 5 }.All(Empty),
            "the own side's placed characters on the left, the enemy's on the right and the other stands empty");

        // The scripts played the chain once; it stands at its end.
        editor.WaitForTheFirstPlay();
        Assert.Contains(editor.Lines, l => l.Contains("GameStart Awake..."));
        Assert.Contains(editor.Lines, l => l.Contains("SkillEditor: 载入技能 101 普攻, 102 火球"));
        Assert.DoesNotContain(editor.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
        // The panel lists the skills: its first lines carry light text on the panel.
        var list = editor.Capture(layout.ListTop with { Height = 56 });
        Assert.True(list.Cast<Color32>().Count(IsLightText) > 60, "the panel lists no skills");

        var play = layout.Buttons;
        editor.Click(play.X + play.Width / 4, play.Y + play.Height / 2);

        // Played again from 0: the playhead moves right over the first skill's timeline (in the charge row, where no
        // bar stands past its first pixels), the clock starts over and runs to the end once more.
        int Playhead() => editor.Bar(0, IsPlayhead) is { } head && head.Left > layout.Bars.X + 6 ? head.Left : -1;
        var at = -1;
        editor.WaitFor(() => (at = Playhead()) >= 0, "the playhead on the timeline");
        editor.WaitFor(() => Playhead() > at + 5, $"the playhead to move right from {at}");
        editor.WaitForTheFirstPlay();

        // The stores work on the working folder: the skill record index was written there.
        Assert.Equal("101:普攻,102:火球", Row("SKill/ExcelData/Record.txt"));
    }

    [Fact]
    public void Typing_a_charge_time_moves_the_move_and_action_bars_and_ctrl_z_puts_them_back()
    {
        var editor = OpenEditor();
        editor.WaitForTheFirstPlay();
        var (move, action) = (editor.Bar(MoveRow, IsRunBar)!.Value.Left, editor.Bar(ActionRow, IsActionBar)!.Value.Left);

        var (x, y) = editor.KindName(0);
        editor.Click(x, y);
        editor.WaitFor(() => editor.Entries().Count == 1, "the charge's panel with its one entry");
        editor.TypeInto(editor.Entries()[0], "100");
        editor.Tap(Return);

        editor.WaitFor(() => editor.Bar(MoveRow, IsRunBar)?.Left > move + 5, "the move bar to move right after the charge edit");
        Assert.True(editor.Bar(ActionRow, IsActionBar)?.Left > action + 5, "the action bar did not follow the move");

        editor.Ctrl('z');
        editor.WaitFor(() => editor.Bar(MoveRow, IsRunBar)?.Left == move && editor.Bar(ActionRow, IsActionBar)?.Left == action,
            $"Ctrl+Z to put the bars back to {move} and {action}");
    }

    [Fact]
    public void A_field_takes_keys_pressed_and_released_between_two_frames_in_their_order()
    {
        var editor = OpenEditor();
        editor.WaitForTheFirstPlay();
        var (x, y) = editor.KindName(0);
        editor.Click(x, y);
        editor.WaitFor(() => editor.Entries().Count == 1, "the charge's panel with its one entry");
        var entry = editor.Entries()[0];

        // The entry as it shows a committed value typed at a person's pace, key by key: it has let the keyboard go
        // and shows another value than before.
        Color32[,] Typed(string text)
        {
            var before = editor.Capture(entry);
            editor.TypeInto(entry, text);
            editor.Tap(Return);
            editor.WaitFor(() => !editor.Editing(entry) && Difference(editor.Capture(entry), before) > 0, $"the entry to take {text}");
            return editor.Capture(entry);
        }
        var thirteen = Typed("13");
        Assert.True(Difference(thirteen, Typed("99")) > 0, "13 and 99 look the same in the entry");

        // "12", BackSpace, "3", Return, each pressed and released at once and all sent together.
        editor.TypeInto(entry, "");
        foreach (var key in (nuint[])['1', '2', BackSpace, '3', Return]) X.TapNow(key);
        editor.WaitFor(() => Difference(editor.Capture(entry), thirteen) == 0, "the entry to take 12⌫3⏎ as 13");
    }

    [Fact]
    public void A_skill_folds_out_its_orders_and_an_added_shake_gets_a_bar_that_ctrl_z_takes_away()
    {
        var editor = OpenEditor();
        editor.WaitForTheFirstPlay();
        var list = editor.Layout.ListTop;
        // The charge's swatch under the first skill once it is unfolded.
        var (swatchX, swatchY) = (list.X + 4 + SkillEditorWindow.FoldArrowWidth + 5, list.Y + 4 + SkillEditorWindow.SkillLine + 4 + 9);
        Assert.False(IsRunBar(editor.Pixel(swatchX, swatchY)), "an order swatch shows before the skill is unfolded");

        editor.Click(list.X + 4 + SkillEditorWindow.FoldArrowWidth / 2, list.Y + 4 + SkillEditorWindow.SkillLine / 2);
        editor.WaitFor(() => IsRunBar(editor.Pixel(swatchX, swatchY)), "the unfolded skill's charge line");

        // Eight rows before; the added shake takes a row among them, and the return goes down to a ninth.
        Assert.Null(editor.Bar(ReturnRow + 1, IsRunBar));
        var popup = editor.HeaderButtons()[4];
        editor.Click(popup.X, popup.Y);
        editor.Click(popup.X, editor.Layout.Header.YMax + Gui.PopupItemHeight * 1.5f);
        editor.WaitFor(() => editor.Bar(ReturnRow + 1, IsRunBar) is not null, "the added shake's row");

        editor.Ctrl('z');
        editor.WaitFor(() => editor.Bar(ReturnRow + 1, IsRunBar) is null, "Ctrl+Z to take the shake's row away");
    }

    [Fact]
    public void A_whole_session_keeps_every_edit_when_the_editor_starts_again_and_a_save_without_an_edit_changes_no_file()
    {
        var first = OpenEditor();
        first.WaitForTheFirstPlay();
        var list = first.Layout.ListTop;
        var skillLine = (X: list.X + 60, Y: list.Y + 4 + SkillEditorWindow.SkillLine / 2);

        // Skill 101 renamed, its name left with Enter.
        first.Click(skillLine.X, skillLine.Y);
        first.WaitFor(() => first.Entries().Count == 3, "the skill's panel with its id, name and offset");
        first.TypeInto(first.Entries()[1], "slash2");
        first.Tap(Return);

        // Its attack effect dragged 60 pixels later.
        var attack = first.Bar(AttackRow, IsEffectBar)!.Value;
        first.Drag(attack.Left + 10, first.RowY(AttackRow), attack.Left + 70);
        first.WaitFor(() => first.Bar(AttackRow, IsEffectBar)?.Left >= attack.Left + 55, "the dragged attack effect");
        var dragged = first.Bar(AttackRow, IsEffectBar)!.Value;

        // Its play time typed and left by a click elsewhere (on its own row's name).
        first.WaitFor(() => first.Entries().Count == 4, "the effect's panel");
        first.TypeInto(first.Entries()[2], "750");
        var (kindX, kindY) = first.KindName(AttackRow);
        first.Click(kindX, kindY);
        first.WaitFor(() => first.Bar(AttackRow, IsEffectBar)?.Right > dragged.Right + 30, "the longer play time on the bar");

        // Copied (the copy comes under it) and the copy dragged further.
        var copyButton = first.HeaderButtons()[5];
        first.Click(copyButton.X, copyButton.Y);
        first.WaitFor(() => first.Bar(AttackRow + 1, IsEffectBar)?.Left is { } left && Math.Abs(left - dragged.Left) <= 1, "the copy under the effect");
        first.Drag(dragged.Left + 10, first.RowY(AttackRow + 1), dragged.Left + 50);
        first.WaitFor(() => first.Bar(AttackRow + 1, IsEffectBar)?.Left >= dragged.Left + 35, "the dragged copy");

        var save = first.HeaderButtons()[2];
        first.Click(save.X, save.Y);
        first.WaitForLine("SkillEditor: 保存技能 101");

        var client = FieldJson.Read<SkillDataExpression>(Row("SKillClient/101.json"));
        var copyId = client.effects_action![1];
        Assert.True(copyId < 0, $"the copy has no effect id of its own: {Row("SKillClient/101.json")}");
        Assert.Equal([1001, copyId, 0, 0, 0, 0], client.effects_action);
        Assert.Equal("slash2", FieldJson.Read<SkillData>(Row("SKill/101.json")).name_preview);
        var original = FieldJson.Read<EffectData>(Row("Effect/1001.json"));
        var copied = FieldJson.Read<EffectData>(Row($"Effect/{copyId}.json"));
        Assert.Equal((1001, 750, "fx_普攻_挥砍"), (original.id, original.effects_play_time, original.effects_name));
        Assert.InRange(original.effects_delay_time, 200, 260);
        Assert.True(copied.effects_delay_time > original.effects_delay_time + 50, $"the copy's delay {copied.effects_delay_time} is the original's {original.effects_delay_time}");
        Assert.Equal((750, true), (copied.effects_play_time, copied.IsNewCreate));

        // What the editor shows of the edits: the skill's line, the bars, the effect's play time.
        Color32[,] SkillLineShown(SkillEditorAtDisplay editor)
        {
            editor.Click(skillLine.X, skillLine.Y);
            editor.WaitFor(() => editor.Entries().Count == 3, "the skill's panel");
            editor.MoveTo(editor.Layout.Formation.X + 4, editor.Layout.Formation.Y + 4);
            editor.WaitForFrames();
            return editor.Capture(list with { Y = list.Y + 4, Height = SkillEditorWindow.SkillLine });
        }
        Color32[,] PlayTimeShown(SkillEditorAtDisplay editor)
        {
            editor.Click(kindX, kindY);
            editor.WaitFor(() => editor.Entries().Count == 4, "the effect's panel");
            editor.MoveTo(editor.Layout.Formation.X + 4, editor.Layout.Formation.Y + 4);
            editor.WaitForFrames();
            return editor.Capture(editor.Entries()[2]);
        }
        var line = SkillLineShown(first);
        var bars = first.Bars(ReturnRow + 2);
        var playTime = PlayTimeShown(first);
        first.Close();

        var second = OpenEditor();
        second.WaitForTheFirstPlay();
        second.WaitForLine("采用编辑器保存的行");
        Assert.True(Difference(line, SkillLineShown(second)) < 0.01, "the skill's line differs after the restart");
        Assert.Equal(bars, second.Bars(ReturnRow + 2));
        Assert.True(Difference(playTime, PlayTimeShown(second)) < 0.01, "the effect's play time differs after the restart");

        // Saved again without an edit: every row file stays as it is.
        var before = RowFiles();
        save = second.HeaderButtons()[2];
        second.Click(save.X, save.Y);
        second.WaitForLine("SkillEditor: 保存技能 101");
        var after = RowFiles();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[file]), $"{file} changed by a save without an edit");
    }

    [Theory]
    [InlineData("SKill/102.json", "102 with a time that is no number")]
    [InlineData("SKillClient/102.json", "a client row cut short")]
    public void With_one_row_file_that_cannot_be_read_the_editor_lists_the_other_skills_and_shows_the_error(string file, string what)
    {
        var path = _work.File(Path.Combine("SkillEditorAsset", file));
        var broken = file.StartsWith("SKill/", StringComparison.Ordinal)
            ? File.ReadAllText(path).Replace("\"TotalTime\":2500", "\"TotalTime\":\"2500ms\"", StringComparison.Ordinal)
            : File.ReadAllText(path)[..120];
        File.WriteAllText(path, broken);
        var editor = OpenEditor();
        var layout = editor.Layout;

        editor.WaitForTheFirstPlay();
        editor.WaitFor(() => editor.Bar(AttackRow, IsEffectBar) is not null, $"skill 101's timeline ({what})");
        var list = layout.ListTop;
        int Red(Rect area) => editor.Capture(area).Cast<Color32>().Count(IsFailureText);
        var firstLine = list with { Y = list.Y + 4, Height = SkillEditorWindow.SkillLine };
        var secondLine = firstLine with { Y = firstLine.Y + SkillEditorWindow.SkillLine + 4 };
        editor.WaitFor(() => Red(secondLine) > 40, "skill 102's line marked as unreadable");
        Assert.Equal(0, Red(firstLine));
        // Under the list, the file and what is wrong with it.
        var failures = list with { Y = secondLine.YMax + 8, Height = 60 };
        Assert.True(Red(failures) > 200, "no error under the list");
        Assert.Contains(editor.Lines, l => l.Contains($"SkillEditorAsset/{file} 错误", StringComparison.Ordinal));

        var save = editor.HeaderButtons()[2];
        editor.Click(save.X, save.Y);
        editor.WaitForLine("SkillEditor: 保存技能 101");
        Assert.Equal(broken, File.ReadAllText(path));
    }

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(1600, 900)]
    public void At_its_smallest_size_and_a_large_one_the_editor_cuts_nothing_off(int width, int height)
    {
        // The window's own picture, taken as it closes: a 1600-pixel window reaches past a 1280-pixel display.
        var picture = _work.File($"editor-{width}x{height}.png");
        var editor = OpenEditor(width, height, "--size", $"{width}x{height}", "--screenshot", picture);
        var layout = editor.Layout;
        editor.WaitForLine("SkillEditor: 载入技能");
        editor.WaitFor(() => editor.Bar(AttackRow, IsEffectBar) is not null, "skill 101's timeline");
        // The attack effect's panel has the longest tip.
        var (kindX, kindY) = editor.KindName(AttackRow);
        editor.Click(kindX, kindY);
        editor.WaitFor(() => Near(editor.Pixel(kindX + 40, kindY - 7), 64, 92, 148), "the attack effect's row selected");
        editor.MoveTo(layout.Formation.X + 2, layout.Formation.Y + 2);
        editor.WaitForFrames();
        editor.Close();
        Assert.True(File.Exists(picture), $"no picture was taken.\n{editor.LastLines}");
        var shot = new Shot(picture);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Color32 At(float x, float y) => shot.At((int)x, height - 1 - (int)y);
        static bool IsText(Color32 c) => c.R > 140 && c.G > 140;

        // Every stand of both sides shows whole above the timeline.
        for (var position = 0; position < 6; position++)
            foreach (var enemy in new[] { false, true })
            {
                var box = layout.Stand(enemy, position, 6);
                Assert.True(box.YMax < layout.Timeline.Y, $"stand {position} reaches into the timeline");
                foreach (var (x, y) in new[] { (box.X + 3, box.Y + 3), (box.XMax - 3, box.YMax - 3) })
                    Assert.False(Near(At(x, y), 31, 33, 41), $"stand {position} of the {(enemy ? "enemy" : "own side")} is not drawn at ({x}, {y})");
            }

        // Both skills' lines carry their text in the list, above the inspector.
        var list = layout.ListTop;
        for (var line = 0; line < 2; line++)
        {
            var top = list.Y + 4 + line * (SkillEditorWindow.SkillLine + 4);
            var lit = 0;
            for (var y = top; y < top + SkillEditorWindow.SkillLine; y++)
                for (var x = list.X + 30; x < list.X + 200; x++)
                    if (IsText(At(x, y))) lit++;
            Assert.True(lit > 40, $"skill line {line} shows no text");
        }

        // The inspector's texts end before its right edge: nothing runs past it.
        var inspectorTop = list.Y + SkillEditorWindow.ListContentHeight(new Host.Skill.Editor.State.EditorSkillVo { AeSkillDataList = [new(), new()] }) + 8;
        for (var y = inspectorTop; y < layout.Clock.Y - 8; y++)
            for (var x = list.XMax - 16; x < list.XMax - 7; x++)
                Assert.False(IsText(At(x, y)), $"text reaches the inspector's right edge at ({x}, {y})");

        // A bar is at least 16 pixels tall; the play buttons stand whole inside the window.
        var move = editor.Layout.Bars.X + 20;
        var tall = Enumerable.Range(0, 20).Count(d => IsRunBar(At(move, editor.RowY(MoveRow) - 10 + d)));
        Assert.True(tall >= 16, $"the move bar is {tall} pixels tall");
        var buttons = layout.Buttons;
        Assert.True(buttons.YMax < height - 4 && Near(At(buttons.X + buttons.Width / 4, buttons.YMax - 2), 75, 75, 85, 12), "the play button is cut");
    }

    public override void Dispose()
    {
        base.Dispose();
        _work.Dispose();
    }
}
