using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Engine.ImmediateGui;

/// <summary>Why a number entry kept its value instead of the text committed to it.</summary>
public enum EntryRefusal
{
    None,
    NotANumber,
    OutOfRange,
}

// Toggles and text entries. One entry at a time has the keyboard: a press on it takes the keyboard, the text
// typed in each frame goes into its edit text, Backspace removes the last character, Enter, Tab or a press
// elsewhere commits and Escape cancels.
public static partial class Gui
{
    private static ControlId? _focused;
    private static string _editText = "";
    private static int _focusFrame = -1;
    private static Rect _focusedArea;
    private static int _focusDrawn = -1;
    // The entry that a press elsewhere took the keyboard from in this frame, with the text it commits.
    private static (ControlId Id, string Text, int Frame)? _left;
    private static (ControlId Id, Rect Area, EntryRefusal Why)? _refused;

    /// <summary>The control that holds the keyboard, when one does.</summary>
    public static bool HasKeyboard => _focused is not null;

    /// <summary>
    /// Why the number entry drawn last kept its value when a text was committed to it; shown until the next press
    /// anywhere. <see cref="EntryRefusal.None"/> when it took the text or was not refused.
    /// </summary>
    public static EntryRefusal LastEntryRefusal { get; private set; }

    /// <summary>A box that shows its state and flips it when clicked; returns the state after this frame.</summary>
    public static bool Toggle(Rect rect, bool value, string? text, GuiStyle? style = null)
    {
        var (id, area, over) = PressableControl(rect);
        var box = new Rect(area.X, area.Y + (area.Height - 14) / 2, 14, 14);
        Record(GuiCommandKind.Rect, box, BackgroundColor * Color, Skin.Button.NormalBackground);
        if (value) Record(GuiCommandKind.Rect, Inset(box, 3), Color, Skin.PlainWhite);
        var label = style ?? Skin.Label;
        if (!string.IsNullOrEmpty(text)) RecordText(Inset(area with { X = area.X + 18, Width = MathF.Max(0, area.Width - 18) }, label.Padding), text, label);
        return ClickedOn(id, over) ? !value : value;
    }

    /// <summary>
    /// A one-line text entry: the stored <paramref name="text"/>, or while it holds the keyboard its edit text.
    /// Returns the committed text in the frame Enter, Tab or a press elsewhere commits it, otherwise <paramref name="text"/>.
    /// </summary>
    public static string TextEntry(Rect rect, string? text, GuiStyle? style = null) => Entry(rect, text ?? "", style).Text;

    private static (string Text, ControlId Id) Entry(Rect rect, string text, GuiStyle? style)
    {
        BeginFrameIfNew();
        var id = NextControl();
        var area = ToAbsolute(rect);
        var over = OwnsPointer() && area.Contains(_pointer);
        var result = text;
        if (_left is { } left && left.Id == id && left.Frame == _frame)
        {
            result = left.Text;
            _left = null;
        }
        if (_pressed && !_pressTaken && over)
        {
            _pressTaken = true;
            if (_focused != id) { _focused = id; _editText = text; _focusFrame = _frame; }
        }
        else if (_pressed && _focused == id && !over)
        {
            // Pressed inside the entry's place, but on something above it: the edit ends all the same.
            _focused = null;
            result = _editText;
        }
        if (_focused == id)
        {
            (_focusedArea, _focusDrawn) = (area, _frame);
            // Keys of the frame the press took the keyboard belong to whatever had it before.
            if (_focusFrame != _frame) result = ReadKeys(text);
        }
        style ??= Skin.Entry;
        var editing = _focused == id;
        var background = editing ? style.HoverBackground ?? style.NormalBackground : style.NormalBackground;
        if (background is not null) Record(GuiCommandKind.Rect, area, BackgroundColor * Color, background);
        var shown = editing ? _editText + "|" : result;
        if (shown.Length > 0) RecordText(Inset(area, style.Padding), shown, style);
        return (result, id);
    }

    /// <summary>
    /// At the start of a frame: a press outside the entry that holds the keyboard ends its edit, and the entry
    /// commits what was typed when it is drawn in this frame (before whatever the press does moves it away). An
    /// entry that was not drawn last frame is gone and loses the keyboard.
    /// </summary>
    private static void ReadFocus()
    {
        if (_pressed) _refused = null;
        if (_focused is not { } focused) return;
        if (_focusDrawn < _frame - 1)
        {
            _focused = null;
            return;
        }
        if (!_pressed || _focusedArea.Contains(_pointer)) return;
        _left = (focused, _editText, _frame);
        _focused = null;
    }

    private static string ReadKeys(string text)
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { _focused = null; return text; }
        foreach (var c in Input.InputString)
            if (!char.IsControl(c)) _editText += c;
        if (Input.GetKeyDown(KeyCode.Backspace) && _editText.Length > 0) _editText = _editText[..^1];
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Tab))
        {
            _focused = null;
            return _editText;
        }
        return text;
    }

    /// <summary>
    /// An entry for a whole number from <paramref name="min"/> to <paramref name="max"/>; a committed text that is
    /// not one keeps the old value and says why (<see cref="LastEntryRefusal"/>).
    /// </summary>
    public static int IntEntry(Rect rect, int value, GuiStyle? style = null, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        var (typed, id) = Entry(rect, text, style);
        var why = EntryRefusal.None;
        if (typed != text)
        {
            if (!int.TryParse(typed.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                why = long.TryParse(typed.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? EntryRefusal.OutOfRange : EntryRefusal.NotANumber;
            else if (n < min || n > max) why = EntryRefusal.OutOfRange;
            else value = n;
        }
        return Refuse(id, rect, why, value);
    }

    /// <summary>
    /// An entry for a finite number from <paramref name="min"/> to <paramref name="max"/>, shown in plain decimals;
    /// a committed text that is not one keeps the old value and says why (<see cref="LastEntryRefusal"/>).
    /// </summary>
    public static float FloatEntry(Rect rect, float value, GuiStyle? style = null, float min = float.MinValue, float max = float.MaxValue)
    {
        var text = PlainNumber(value);
        var (typed, id) = Entry(rect, text, style);
        var why = EntryRefusal.None;
        if (typed != text)
        {
            if (!float.TryParse(typed.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                why = double.TryParse(typed.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsNaN(d) ? EntryRefusal.OutOfRange : EntryRefusal.NotANumber;
            else if (f < min || f > max) why = EntryRefusal.OutOfRange;
            else value = f;
        }
        return Refuse(id, rect, why, value);
    }

    /// <summary>A number in plain decimals (no exponent), as short as reads back to the same value.</summary>
    public static string PlainNumber(float value) => value.ToString("0.#########", CultureInfo.InvariantCulture);

    private static T Refuse<T>(ControlId id, Rect rect, EntryRefusal why, T value)
    {
        var area = ToAbsolute(rect);
        if (why != EntryRefusal.None) _refused = (id, area, why);
        LastEntryRefusal = _refused is { } r && r.Id == id && r.Area == area ? r.Why : EntryRefusal.None;
        return value;
    }
}
