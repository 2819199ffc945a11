using System.Globalization;
using Engine.Core;
using Engine.ImmediateGui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Text;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Window;

// The editing part of the window: the selected skill's timeline (a row per order with its kind's name and its bar,
// the playhead, click to select and drag to move an order), the refusals of the timeline rules, the inspector of the
// selected order or skill, and undo, redo and save. Every change goes through the undo recorder.
public partial class SkillEditorWindow
{
    public static readonly Color BarOfStyle1 = new(0.95f, 0.62f, 0.18f, 1);
    public static readonly Color BarOfStyle2 = new(0.28f, 0.72f, 0.95f, 1);
    public static readonly Color BarOfStyle4 = new(0.74f, 0.4f, 0.9f, 1);
    public static readonly Color Playhead = new(1, 0.2f, 0.2f, 1);
    private const int InspectorWindow = 7101;

    private readonly List<string> _refusals = new();
    private long? _dragged;
    private float _dragScale, _rowOffset, _inspectorOffset;
    private long? _inspected;
    private bool _repaint;
    private GuiStyle? _kindText;

    /// <summary>
    /// Paired with OnDisable: without the removal, the log event would go on calling a disabled
    /// window.
    /// </summary>
    protected override void OnEnable() => EngineLog.MessageReceived += OnLog;

    protected override void OnDisable() => EngineLog.MessageReceived -= OnLog;

    private void OnLog(string message, string stack, LogType type)
    {
        // The rules' refusals, and a copy of a single order refused.
        if (!message.StartsWith("###", StringComparison.Ordinal) && !message.StartsWith("每个技能只能存在", StringComparison.Ordinal)) return;
        _refusals.Add(message);
        if (_refusals.Count > SkillEditorLayout.MessageLines) _refusals.RemoveAt(0);
    }

    /// <summary>The colour of an order kind's bar, by its timeline style.</summary>
    public static Color BarColor(OrderType kind)
    {
        // A kind without an entry gets the default style, and whatever is neither Style1 nor
        // Style2 takes the third colour.
        var style = SkillEditorStyle.OrderStyle.GetValueOrDefault(kind);
        return style == SkillEditorStyle.Style1 ? BarOfStyle1 : style == SkillEditorStyle.Style2 ? BarOfStyle2 : BarOfStyle4;
    }

    /// <summary>Ctrl+Z and Ctrl+Y (while no entry has the keyboard), then the inspector of the selected order or of the skill.</summary>
    private void DrawInspector(AESkillData skill, EditorSkillVo state, Rect area)
    {
        var recorder = SkillEditorUndoRedoMgr.UndoRedoRecorder;
        if (!Gui.HasKeyboard && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
        {
            if (Input.GetKeyDown(KeyCode.Z)) recorder.Uodo();
            if (Input.GetKeyDown(KeyCode.Y)) recorder.Redo();
        }
        if (area.Height <= 40) return;
        Gui.Window(InspectorWindow, area, _ => DrawPanelOf(state, skill, area), "");
    }

    private void DrawPanelOf(EditorSkillVo state, AESkillData skill, Rect area)
    {
        var shown = state.GetCurSelectOrder();
        if (shown?.Id != _inspected) (_inspected, _inspectorOffset) = (shown?.Id, 0);
        GuiFlow.Begin(new Rect(6, 6 - _inspectorOffset, area.Width - 12 - GuiFold.BarWidth - 4, area.Height - 12));
        var recorder = SkillEditorUndoRedoMgr.UndoRedoRecorder;
        var before = TimelineSnapshot.Of(skill);
        var newest = recorder.LastUndoGroup;
        _repaint = false;
        if (shown is not null) shown.DrawUI(skill, ref _repaint);
        else skill.DrawUI(ref _repaint);
        // A row whose change moved other orders (the attack position, an action, a frame set) recorded only its field:
        // the orders it moved go into the same step, so that undo and redo put the timeline back as it was.
        if (recorder.LastUndoGroup is { } group && !ReferenceEquals(group, newest)) recorder.AddToNewestGroup(before.Changes(group));
        var content = GuiFlow.CursorY + _inspectorOffset;
        _inspectorOffset = GuiFold.Scroll(area, new Rect(0, 0, area.Width, area.Height), _inspectorOffset, content);
    }

    private void DrawTimeline(SkillEditorArt art, EditorSkillVo state, AESkillData skill, SkillEditorLayout layout)
    {
        Gui.Box(layout.Timeline, null, SkillEditorStyle.TimelineBGUIStyle);
        DrawHeader(state, skill, layout.Header);

        var rows = layout.Rows;
        var bars = layout.Bars;
        var orders = skill.GetTempAllData();
        // A drag whose bar went away before the release (another skill, an undo) ends with the button.
        if (_dragged is not null && !Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) _dragged = null;
        var scale = _dragged is null ? TimelineEdit.Scale(skill, bars.Width) : _dragScale;
        var selected = state.clickDragOrders.Count > 0 ? state.clickDragOrders[^1] : (long?)null;
        _rowOffset = GuiFold.Scroll(rows, rows, _rowOffset, orders.Count * TimelineEdit.RowHeight, TimelineEdit.RowHeight);
        var first = (int)MathF.Round(_rowOffset / TimelineEdit.RowHeight);
        var shown = Math.Min(orders.Count - first, (int)(rows.Height / TimelineEdit.RowHeight));
        _kindText ??= new GuiStyle(Gui.Skin.Label) { FontSize = 13, Alignment = TextPlacement.MiddleLeft };
        for (var row = 0; row < shown; row++)
        {
            var order = orders[first + row];
            var kind = new Rect(rows.X, rows.Y + row * TimelineEdit.RowHeight, SkillEditorLayout.KindColumn - 4, TimelineEdit.RowHeight);
            if (order.Id == selected) UIEditorUtil.DrawRect(kind, SelectedLine);
            if (Gui.Button(kind, KindName(order.OrderType), _kindText)) Select(state, state.selectSkillIndex, order.Id);
            var bar = TimelineEdit.Bar(order, row, bars, scale);
            if (order.Id == selected) UIEditorUtil.DrawRect(new Rect(bar.X - 2, bar.Y - 1, bar.Width + 4, bar.Height + 2), Color.White);
            UIEditorUtil.DrawRect(bar, BarColor(order.OrderType));
            var drag = Gui.Drag(bar);
            if (drag.Started)
            {
                Select(state, state.selectSkillIndex, order.Id);
                (_dragged, _dragScale) = (order.Id, scale);
            }
            if (_dragged != order.Id) continue;
            // Where the bar would go, while the button is held; the rules run on the release.
            if (drag.Dragging && drag.Delta.X != 0) UIEditorUtil.DrawRect(bar with { X = bar.X + drag.Delta.X }, BarColor(order.OrderType) with { A = 0.45f });
            if (!drag.Ended) continue;
            _dragged = null;
            TimelineEdit.Drag(skill, order.Id, drag.Delta.X / _dragScale);
        }
        var head = bars.X + Math.Clamp(art.playTime, 0, 10_000_000) * scale;
        if (head <= bars.XMax) UIEditorUtil.DrawRect(new Rect(head, rows.Y, 2, shown * TimelineEdit.RowHeight), Playhead);

        var messages = layout.Messages;
        for (var i = 0; i < _refusals.Count; i++)
            Gui.Label(messages with { Y = messages.Y + i * SkillEditorLayout.MessageLine, Height = SkillEditorLayout.MessageLine }, _refusals[i], RefusalStyle);
    }

    /// <summary>
    /// Same order as AddableKinds, since the popup's index is used to look up the kind there.
    /// </summary>
    private static readonly string[] AddLabels = OrderEdit.AddableKinds.Select(KindName).ToArray();

    /// <summary>Undo, redo, save and back to the skill's panel; "新增" over the kinds a skill holds lists of, "复制" and "删除" of the selected order; the skill's name.</summary>
    private void DrawHeader(EditorSkillVo state, AESkillData skill, Rect header)
    {
        var recorder = SkillEditorUndoRedoMgr.UndoRedoRecorder;
        GuiFlow.Begin(header);
        GuiFlow.BeginRow();
        if (GuiFlow.Button("撤销", 0, header.Height)) recorder.Uodo();
        if (GuiFlow.Button("重做", 0, header.Height)) recorder.Redo();
        if (GuiFlow.Button("保存", 0, header.Height)) SkillSave.Save(skill);
        if (GuiFlow.Button("技能", 0, header.Height)) state.clickDragOrders.Clear();
        GuiFlow.Gap(8);
        GuiFlow.Label("新增:", 0, header.Height);
        var kind = Gui.Popup(GuiFlow.Next(44, header.Height), -1, AddLabels);
        if (kind >= 0 && OrderEdit.Add(skill, OrderEdit.AddableKinds[kind]) is { } added) Select(state, state.selectSkillIndex, added.Id);
        var selected = state.clickDragOrders.Count > 0 ? state.clickDragOrders[^1] : (long?)null;
        if (GuiFlow.Button("复制", 0, header.Height) && selected is { } id && OrderEdit.Copy(skill, id) is { } copy) Select(state, state.selectSkillIndex, copy.Id);
        if (GuiFlow.Button("删除", 0, header.Height) && selected is { } gone && OrderEdit.Delete(skill, gone)) state.clickDragOrders.Clear();
        GuiFlow.Gap(8);
        var name = Shortened(string.Format(CultureInfo.InvariantCulture, "{0} {1}", skill.id, skill.name_preview), header.XMax - GuiFlow.CursorX, _text);
        if (name.Length > 0) GuiFlow.Label(name, 0, header.Height, _text);
        GuiFlow.EndRow();
    }

    /// <summary>The text, or as much of it as fits the width followed by "…".</summary>
    private static string Shortened(string text, float width, GuiStyle? style)
    {
        if (GuiFlow.TextWidth(text, style) <= width) return text;
        for (var length = text.Length - 1; length > 0; length--)
            if (GuiFlow.TextWidth(text[..length] + "…", style) <= width) return text[..length] + "…";
        return "";
    }

    private GuiStyle? _refusal;
    private GuiStyle RefusalStyle => _refusal ??= new GuiStyle { TextColor = FailureText, FontSize = 13 };
}
