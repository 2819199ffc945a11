using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.ImmediateGui;

// Popups over a label table: a button that shows the chosen label (the arrow is one the CJK font has) and, once clicked, a list of the labels drawn
// above everything. A press on the list chooses; a press outside closes it and goes on to whatever lies there.
public static partial class Gui
{
    public const float PopupItemHeight = 20;

    private static readonly List<GuiCommand> _overlayCommands = new();
    private static ControlId? _openPopup;
    private static Rect _popupList;
    private static bool _pressOnPopup;

    /// <summary>Returns the index chosen in this frame, or <paramref name="index"/>.</summary>
    public static int Popup(Rect rect, int index, IReadOnlyList<string> labels, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(labels);
        BeginFrameIfNew();
        var shown = index >= 0 && index < labels.Count ? labels[index] : "";
        var id = _window is null ? new ControlId(null, _looseControlCount) : new ControlId(_window.Id, _window.ControlCount);
        if (Button(rect, shown + " ▼", style)) { _openPopup = id; _pressOnPopup = false; }
        if (_openPopup != id) return index;

        var area = ToAbsolute(rect);
        _popupList = new Rect(area.X, area.Y + area.Height, MathF.Max(area.Width, 80), PopupItemHeight * labels.Count);
        var chosen = index;
        Overlay(_popupList, Skin.Box.NormalBackground);
        for (var i = 0; i < labels.Count; i++)
        {
            var item = new Rect(_popupList.X, _popupList.Y + i * PopupItemHeight, _popupList.Width, PopupItemHeight);
            var over = item.Contains(_pointer);
            if (over || i == index) Overlay(item, over ? Skin.Button.HoverBackground : Skin.Button.NormalBackground);
            var label = Skin.Label;
            _overlayCommands.Add(new GuiCommand(GuiCommandKind.Text, Inset(item, label.Padding), label.TextColor * Color, null, null,
                null, labels[i], label.FontSize, TextPlacement.MiddleLeft, false));
            if (_pressOnPopup && over) chosen = i;
        }
        if (_pressOnPopup) _openPopup = null;
        return chosen;
    }

    /// <summary>True while a popup list is open.</summary>
    public static bool PopupOpen => _openPopup is not null;

    private static void Overlay(Rect area, Texture? texture) =>
        _overlayCommands.Add(new GuiCommand(GuiCommandKind.Rect, area, BackgroundColor * Color, null, null, texture));

    // At the start of a frame: a press on the open list belongs to it alone; a press elsewhere closes it.
    private static void RoutePopupPress()
    {
        _pressOnPopup = false;
        if (_openPopup is null || !_pressed) return;
        if (_popupList.Contains(_pointer)) { _pressOnPopup = true; _pressTaken = true; }
        else _openPopup = null;
    }
}
