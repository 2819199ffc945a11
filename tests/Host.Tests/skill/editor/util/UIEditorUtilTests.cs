/*
 * Exercises the row and button helpers of UIEditorUtil by drawing them on a headless stage, then
 * clicking and typing at computed positions. Each draw callback restarts the layout, edits a
 * captured local through ref, and leaves the result there for the assertions. A first frame is
 * drawn before input so that the controls exist. The rect and folder import helpers are checked at
 * the end; the import needs no stage, but a HeadlessRunner and a log recorder.
 */
using Engine.Core;
using Engine.Headless;
using Engine.ImmediateGui;
using Engine.Json;
using Engine.Platform;
using Engine.Rendering;
using Host.Skill.Editor.Util;
using TestSupport;

namespace Host.Tests.Skill.Editor.Util;

public class UIEditorUtilTests
{
    /// <summary>
    /// Called at the start of a draw so that the first row is back at the top left; the fixed click
    /// positions rely on it.
    /// </summary>
    private static void Flow() => GuiFlow.Begin(new Rect(0, 0, 400, 300));

    [Fact]
    public void The_array_editor_adds_after_making_the_array_and_deletes_only_what_is_there()
    {
        var stage = new GuiStage();
        int[]? array = null;
        var drawn = new List<int>();
        stage.Draws(() =>
        {
            Flow();
            UIEditorUtil.DrawSingleLineWithUnknownLengthObjectArray((ref int e, int i) => drawn.Add(i), () => 7, ref array);
        });
        stage.Frame();
        const float addX = 5, deleteX = 60, y = 10;

        // Deleting from null leaves null. The first add just makes the empty array, the second
        // puts the 7 in, and deleting from an empty array changes nothing.
        stage.Click(deleteX, y);
        Assert.Null(array);
        stage.Click(addX, y);
        Assert.Equal([], array!);
        stage.Click(deleteX, y);
        Assert.Equal([], array!);
        stage.Click(addX, y);
        Assert.Equal([7], array!);
        stage.Click(deleteX, y);
        Assert.Equal([], array!);
    }

    [Fact]
    public void Typing_into_an_int_row_changes_the_field_and_reports_it_once()
    {
        var stage = new GuiStage();
        var value = 0;
        var changes = 0;
        stage.Draws(() =>
        {
            Flow();
            // The helper returns false in the draw that changed the value and true otherwise. The
            // two extra frames after Return show that the change is not reported again.
            if (!UIEditorUtil.DrawSingleLineWithIntLabel("次数:", ref value)) changes++;
        });
        stage.Frame();
        // The entry starts behind the label and one gap; ten more lands inside it.
        var entryX = GuiFlow.TextWidth("次数:") + GuiFlow.Spacing + 10;
        stage.Click(entryX, 10);
        stage.Key(KeyCode.Backspace);
        stage.Type("12");
        stage.Key(KeyCode.Return);
        stage.Frame(2);
        Assert.Equal(12, value);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_popup_row_stores_the_chosen_index()
    {
        var stage = new GuiStage();
        var index = 0;
        stage.Draws(() => { Flow(); UIEditorUtil.DrawSingleLineWithPopup("是否:", SkillEditorStaticLang.YesOrNo, ref index); });
        stage.Frame();
        var x = GuiFlow.TextWidth("是否:") + GuiFlow.Spacing + 10;
        stage.Click(x, 10);
        // The list opens below the row, and one and a half item heights down is the middle of the
        // second item, index 1.
        stage.Click(x, GuiFlow.LineHeight + 1.5f * Gui.PopupItemHeight);
        Assert.Equal(1, index);
    }

    [Fact]
    public void The_list_length_never_drops_below_its_limit_and_grows_by_copies_of_the_last()
    {
        var stage = new GuiStage();
        List<string>? list = ["a"];
        stage.Draws(() => { Flow(); UIEditorUtil.DrawListLength("长度:", ref list, s => s + "'", () => "new", minLimit: 1); });
        stage.Frame();
        var x = GuiFlow.TextWidth("长度:") + GuiFlow.Spacing + 10;
        // A single backspace is enough because the length shown is one digit each time.
        void Enter(string text)
        {
            stage.Click(x, 10);
            stage.Key(KeyCode.Backspace);
            stage.Type(text);
            stage.Key(KeyCode.Return);
        }
        Enter("3");
        // Each new item is copied from the one before it, so the marks add up: a, a', a''. The
        // "new" factory is not needed while there is an item to copy.
        Assert.Equal(["a", "a'", "a''"], list);
        // 0 is raised to the limit of 1, which keeps the first item.
        Enter("0");
        Assert.Equal(["a"], list);
    }

    [Fact]
    public void A_button_with_an_argument_runs_its_callback_with_it()
    {
        var stage = new GuiStage();
        var got = new List<string>();
        stage.Draws(() => { Flow(); UIEditorUtil.DrawButtonWithArgCallback<string>("按钮", got.Add, "arg"); UIEditorUtil.DrawButtonWithArgCallback<string>("空", null, "x"); });
        stage.Frame();
        stage.Click(10, 10);
        // The second button, one row further down, has a null callback; clicking it must neither
        // throw nor add to the list.
        stage.Click(10, 10 + GuiFlow.LineHeight + GuiFlow.Spacing);
        Assert.Equal(["arg"], got);
    }

    [Fact]
    public void The_int_array_editor_grows_to_its_limit_edits_into_a_new_array_and_drops_the_last()
    {
        var stage = new GuiStage();
        int[]? array = [5];
        stage.Draws(() => { Flow(); UIEditorUtil.DrawSingleLineWithUnknownLengthIntArray("间隔:", ref array, 2); });
        stage.Frame();
        void ClickText(string text)
        {
            var r = Gui.LastFrame.Texts.Last(t => t.Text == text).Rect;
            stage.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
            // Redraws after the click so that LastFrame shows the new buttons and values to the
            // next lookup.
            stage.Frame();
        }

        ClickText("+");
        Assert.Equal([5, 0], array);
        // The limit of 2 is reached, so the add button is no longer drawn; likewise the delete
        // button goes once the array is empty.
        Assert.DoesNotContain(Gui.LastFrame.Texts, t => t.Text == "+");

        // Held to show that an edit goes into a new array: this one still reads [5, 0] afterwards,
        // so a reference kept elsewhere, as in an undo history, stays true.
        var before = array;
        ClickText("0");
        stage.Key(KeyCode.Backspace);
        stage.Type("9");
        stage.Key(KeyCode.Return);
        Assert.Equal([5, 9], array);
        Assert.Equal([5, 0], before);

        ClickText("-");
        Assert.Equal([5], array);
        ClickText("-");
        Assert.Equal([], array);
        Assert.DoesNotContain(Gui.LastFrame.Texts, t => t.Text == "-");
    }

    [Fact]
    public void A_rect_is_filled_with_its_colour_and_leaves_the_tint_as_it_was()
    {
        var stage = new GuiStage();
        var red = new Color(1, 0, 0, 1);
        var tint = Color.White;
        // The tint is read inside the draw, directly after the call, to see that the helper put
        // back the colour it had set.
        stage.Draws(() => { UIEditorUtil.DrawRect(new Rect(10, 20, 30, 8), red); tint = Gui.BackgroundColor; });
        stage.Frame();
        var rect = Assert.Single(Gui.LastFrame.Rects);
        Assert.Equal((new Rect(10, 20, 30, 8), red), (rect.Rect, rect.Color));
        // The texture is plain white, so the drawn colour comes from the tint alone.
        Assert.Equal(new Color32(255, 255, 255, 255), rect.Texture!.GetPixel(0, 0));
        Assert.Equal(Color.White, tint);
    }

    /// <summary>
    /// Its field names match the JSON keys of the imported files.
    /// </summary>
    public sealed class Row { public int id; public string name = ""; }

    [Fact]
    public void Importing_a_folder_keeps_the_records_read_before_a_bad_file()
    {
        _ = new HeadlessRunner();
        using var log = new LogRecorder();
        using var folder = new TempFolder();
        folder.Write("a.json", "{\"id\":1,\"name\":\"一\"}");
        var map = new Dictionary<string, Row>();
        UIEditorUtil.ImportJsonToObjectsByPath(folder.Path, ref map!);
        // Records are keyed by the full path of their file, not by its name or the record's id.
        Assert.Equal("一", map[Path.GetFullPath(folder.File("a.json"))].name);

        folder.Write("b.json", "{not json");
        // The error reaches the caller, and the log entry beside it tells which file could not be
        // read.
        Assert.Throws<FieldJsonException>(() => UIEditorUtil.ImportJsonToObjectsByPath(folder.Path, ref map!));
        Assert.Contains(log.Errors, e => e == folder.File("b.json") + " 错误");
    }
}
