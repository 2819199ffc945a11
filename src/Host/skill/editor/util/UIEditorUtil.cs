using Engine.Core;
using Engine.ImmediateGui;
using Engine.Loop;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Host.Skill.Editor.Util;

/// <summary>
/// The row drawers of the inspector panels, on the GUI's automatic layout: a label followed by the row's edit
/// control. A row on its own line (needLineSpace) opens and closes its own horizontal group; the value rows
/// report whether the field is the same after the row as before it.
/// </summary>
public static partial class UIEditorUtil
{
    /// <summary>The width of rows that take half of the inspector.</summary>
    public const float HalfViewWidth = 480;

    public const float NumberWidth = 80;
    public const float TextWidth = 200;

    /// <summary>
    /// The largest amount a number row takes, either way: the float rows are times in milliseconds (and the frame-set
    /// factor), and the timeline's rules count nothing beyond this.
    /// </summary>
    public const float NumberLimit = 999999;

    private static GuiStyle? _refusal;

    static UIEditorUtil() => StaticDefaults.ResetWithEachLoop(typeof(UIEditorUtil));

    public delegate void ObjectSelect<T, K>(T obj, ref K data);
    public delegate void CustomDrawObject<T>(ref T element, int index);
    public delegate T Create<T>();
    public delegate T CreateClone<T>(T source);
    public delegate void UICallbackWithArg<T>(T argument);

    private static float RowHeight(float height) => height <= 0 ? GuiFlow.LineHeight : height;

    private static void RowLabel(string tips, float width, float height)
    {
        var natural = GuiFlow.TextWidth(tips);
        GuiFlow.Label(tips, width > 0 ? MathF.Min(natural, width) : natural, height);
    }

    private static float Open(string tips, float width, ref float height, bool needLineSpace)
    {
        if (needLineSpace) GuiFlow.BeginRow();
        height = RowHeight(height);
        RowLabel(tips, width, height);
        return height;
    }

    private static void Close(bool needLineSpace)
    {
        if (needLineSpace) GuiFlow.EndRow();
    }

    /// <summary>Beside a number entry that kept its value, why it did.</summary>
    private static void RefusalNote(float height)
    {
        var why = Gui.LastEntryRefusal switch
        {
            EntryRefusal.NotANumber => "不是数字",
            EntryRefusal.OutOfRange => "超出范围",
            _ => null,
        };
        if (why is null) return;
        _refusal ??= new GuiStyle(Gui.Skin.Label) { TextColor = new Color(1, 0.45f, 0.4f, 1), FontSize = 13, Alignment = TextPlacement.MiddleLeft };
        GuiFlow.Label(why, 0, height, _refusal);
    }

    public static bool DrawSingleLineWithIntLabel(string tips, ref int prop, float width = 0, float height = 0, bool needLineSpace = true)
    {
        Open(tips, width, ref height, needLineSpace);
        var before = prop;
        prop = GuiFlow.IntEntry(prop, NumberWidth, height);
        RefusalNote(height);
        Close(needLineSpace);
        return before == prop;
    }

    public static bool DrawSingleLineWithFloatLabel(string tips, ref float prop, float width = 0, float height = 0, bool needLineSpace = true)
    {
        Open(tips, width, ref height, needLineSpace);
        var before = prop;
        prop = GuiFlow.FloatEntry(prop, NumberWidth, height, -NumberLimit, NumberLimit);
        RefusalNote(height);
        Close(needLineSpace);
        return before == prop;
    }

    public static bool DrawSingleLineWithStringLabel(string tips, ref string? prop, float width = 0, float height = 0, bool needLineSpace = true)
    {
        Open(tips, width, ref height, needLineSpace);
        var before = prop;
        var typed = GuiFlow.TextEntry(prop, TextWidth, height);
        // An untouched entry leaves a missing text missing.
        if (!ReferenceEquals(typed, prop ?? "") && typed != (prop ?? "")) prop = typed;
        Close(needLineSpace);
        return before == prop;
    }

    public static void DrawSingleLineWithNoFormatIntLabel(string tips, ref int prop, float width = 0, float height = 0, bool needLineSpace = true)
    {
        Open(tips, width, ref height, needLineSpace);
        prop = GuiFlow.IntEntry(prop, NumberWidth, height);
        RefusalNote(height);
        Close(needLineSpace);
    }

    /// <summary>A label and a popup over <paramref name="labels"/> that stores the chosen position in <paramref name="index"/>.</summary>
    public static void DrawSingleLineWithPopup(string tips, string[] labels, ref int index, bool needLineSpace = true, float width = 0, float height = 0)
    {
        Open(tips, width, ref height, needLineSpace);
        var longest = labels.Length == 0 ? 40 : labels.Max(l => GuiFlow.TextWidth(l)) + 24;
        index = Gui.Popup(GuiFlow.Next(longest, height), index, labels);
        Close(needLineSpace);
    }

    /// <summary>
    /// A label, one entry per element, and buttons that add a 0 (while the array is shorter than
    /// <paramref name="limitLen"/>) and remove the last element. A change replaces the array by a new one.
    /// </summary>
    public static void DrawSingleLineWithUnknownLengthIntArray(string tips, ref int[]? array, int limitLen, float width = 0, float height = 0)
    {
        GuiFlow.BeginRow();
        height = RowHeight(height);
        RowLabel(tips, width, height);
        var items = array ?? [];
        int[]? edited = null;
        for (var i = 0; i < items.Length; i++)
        {
            var value = GuiFlow.IntEntry(items[i], NumberWidth / 1.5f, height);
            RefusalNote(height);
            if (value == items[i]) continue;
            edited ??= (int[])items.Clone();
            edited[i] = value;
        }
        if (edited is not null) array = edited;
        if (items.Length < limitLen && GuiFlow.Button("+", 24, height)) array = [.. array ?? [], 0];
        if (items.Length > 0 && GuiFlow.Button("-", 24, height)) array = (array ?? [])[..^1];
        GuiFlow.EndRow();
    }

    /// <summary>An array editor: each element by the draw callback, then "新增" and "删除最后一位".</summary>
    public static void DrawSingleLineWithUnknownLengthObjectArray<T>(CustomDrawObject<T> draw, Create<T>? create, ref T[]? array, float width = 0, float height = 0)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (array is not null)
            for (var i = 0; i < array.Length; i++) draw(ref array[i], i);
        GuiFlow.BeginRow();
        var buttonWidth = width > 0 ? width : 0;
        if (GuiFlow.Button("新增", buttonWidth, height))
            array = array is null ? [] : [.. array, create is null ? new T() : create()];
        if (GuiFlow.Button("删除最后一位", buttonWidth, height) && array is { Length: > 0 })
            array = array[..^1];
        GuiFlow.EndRow();
    }

    /// <summary>A label, the current object's name, and the callback on every draw with the data it belongs to.</summary>
    public static void DrawSingleLineWithObjectLabel<T, K>(string tips, ref T current, ObjectSelect<T, K>? select, ref K data, float width = 0, float height = 0)
    {
        Open(tips, width, ref height, true);
        current = ObjectEntry(current, height);
        select?.Invoke(current, ref data);
        Close(true);
    }

    public static void DrawButtonWithArgCallback<T>(string tip, UICallbackWithArg<T>? callback, T argument, float width = 0, float height = 0)
    {
        if (GuiFlow.Button(tip, width, RowHeight(height))) callback?.Invoke(argument);
    }

    /// <summary>
    /// A label and an entry of the list's length: a longer length appends copies of the last element (or new ones
    /// when the list is empty), a shorter one drops elements from the end, never below <paramref name="minLimit"/>.
    /// </summary>
    public static void DrawListLength<T>(string tip, ref List<T>? list, CreateClone<T>? createClone, Create<T>? create, float width = 0, float height = 0, int minLimit = 0)
    {
        GuiFlow.BeginRow();
        height = RowHeight(height);
        RowLabel(tip, width, height);
        list ??= new List<T>();
        var count = Math.Max(GuiFlow.IntEntry(list.Count, NumberWidth, height), Math.Max(minLimit, 0));
        while (list.Count > count) list.RemoveAt(list.Count - 1);
        while (list.Count < count)
        {
            T item = list.Count > 0 && createClone is not null ? createClone(list[^1]) : create is not null ? create() : Activator.CreateInstance<T>();
            list.Add(item);
        }
        GuiFlow.EndRow();
    }

    public static void DrawListLength<T>(string tip, ref List<T>? list, Create<T>? create, float width = 0, float height = 0, int minLimit = 0) =>
        DrawListLength(tip, ref list, null, create, width, height, minLimit);

    /// <summary>A rectangle filled with one colour, in the coordinates of the window being drawn.</summary>
    public static void DrawRect(Rect rect, Color color)
    {
        var tint = Gui.BackgroundColor;
        Gui.BackgroundColor = color;
        Gui.Box(rect, null, SkillEditorStyle.SlideBlockWhite);
        Gui.BackgroundColor = tint;
    }
}
