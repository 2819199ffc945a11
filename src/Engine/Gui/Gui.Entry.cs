using System.Globalization;

namespace Engine;

// Toggles and text entries. One entry at a time has the keyboard: a press on it takes the keyboard, the text
// typed in each frame goes into its edit text, Backspace removes the last character, Enter or Tab commits and
// Escape or a press elsewhere cancels.
public static partial class Gui
{
    private static ControlId? _focused;
    private static string _editText = "";
    private static int _focusFrame = -1;

    /// <summary>The control that holds the keyboard, when one does.</summary>
    public static bool HasKeyboard => _focused is not null;

    /// <summary>A box that shows its state and flips it when clicked; returns the state after this frame.</summary>
    public static bool Toggle(Rect rect, bool value, string? text, GuiStyle? style = null)
    {
        BeginFrameIfNew();
        var id = NextControl();
        var area = ToAbsolute(rect);
        var over = OwnsPointer() && area.Contains(_pointer);
        if (_pressed && over && !_pressTaken)
        {
            _activeControl = id;
            _pressTaken = true;
        }
        var box = new Rect(area.X, area.Y + (area.Height - 14) / 2, 14, 14);
        Record(GuiCommandKind.Rect, box, BackgroundColor * Color, Skin.Button.NormalBackground);
        if (value) Record(GuiCommandKind.Rect, Inset(box, 3), Color, Skin.PlainWhite);
        var label = style ?? Skin.Label;
        if (!string.IsNullOrEmpty(text)) RecordText(Inset(area with { X = area.X + 18, Width = MathF.Max(0, area.Width - 18) }, label.Padding), text, label);
        return _released && over && _activeControl == id ? !value : value;
    }

    /// <summary>
    /// A one-line text entry: the stored <paramref name="text"/>, or while it holds the keyboard its edit text.
    /// Returns the committed text in the frame Enter or Tab is pressed, otherwise <paramref name="text"/>.
    /// </summary>
    public static string TextEntry(Rect rect, string? text, GuiStyle? style = null)
    {
        BeginFrameIfNew();
        text ??= "";
        var id = NextControl();
        var area = ToAbsolute(rect);
        var over = OwnsPointer() && area.Contains(_pointer);
        var result = text;
        if (_pressed && !_pressTaken && over)
        {
            _pressTaken = true;
            if (_focused != id) { _focused = id; _editText = text; _focusFrame = _frame; }
        }
        else if (_pressed && _focused == id && !over)
        {
            _focused = null;
        }
        if (_focused == id)
        {
            // Keys of the frame the press took the keyboard belong to whatever had it before.
            if (_focusFrame != _frame) result = ReadKeys(text);
        }
        style ??= Skin.Entry;
        var editing = _focused == id;
        var background = editing ? style.HoverBackground ?? style.NormalBackground : style.NormalBackground;
        if (background is not null) Record(GuiCommandKind.Rect, area, BackgroundColor * Color, background);
        var shown = editing ? _editText + "|" : result;
        if (shown.Length > 0) RecordText(Inset(area, style.Padding), shown, style);
        return result;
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

    /// <summary>An entry for a whole number; a committed text that is not one keeps the old value.</summary>
    public static int IntEntry(Rect rect, int value, GuiStyle? style = null)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        var typed = TextEntry(rect, text, style);
        return !ReferenceEquals(typed, text) && int.TryParse(typed.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : value;
    }

    /// <summary>An entry for a number; a committed text that is not one keeps the old value.</summary>
    public static float FloatEntry(Rect rect, float value, GuiStyle? style = null)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        var typed = TextEntry(rect, text, style);
        return !ReferenceEquals(typed, text) && float.TryParse(typed.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : value;
    }
}
