/*
 * Draws the selected skill's timeline and inspector in each GUI pass and turns clicks, drags and
 * buttons into edits. OnImmediateGui calls DrawEditing after DrawPanel, because the inspector
 * starts below the list that DrawPanel has just laid out. The selection lives in EditorSkillVo,
 * shared with the skill list, so a pick in either place shows in both. A drag only previews until
 * the release, when TimelineEdit.Drag changes the order. Messages reach the refusal lines through
 * the engine log, not through return values.
 */
using System.Globalization;
using Engine;

namespace Host.Skill.Editor;

// The editing part of the window: the selected skill's timeline (bars by kind, the playhead, click to select and
// drag to move an order), the refusals of the timeline rules, the inspector of the selected order or skill, and
// undo, redo and save. Every change goes through the undo recorder.
public partial class SkillEditorWindow
{
    public static readonly Color BarOfStyle1 = new(0.95f, 0.62f, 0.18f, 1);
    public static readonly Color BarOfStyle2 = new(0.28f, 0.72f, 0.95f, 1);
    public static readonly Color BarOfStyle4 = new(0.74f, 0.4f, 0.9f, 1);
    public static readonly Color Playhead = new(1, 0.2f, 0.2f, 1);
    private const int InspectorWindow = 7101;
    /// <summary>
    /// Also sets the height kept free under the bars: 3 lines of 18 pixels, 54 in all.
    /// </summary>
    private const int MaxRefusals = 3;

    private readonly List<string> _refusals = new();
    private float _inspectorTop;
    /// <summary>
    /// Id of the order being dragged, null when there is none; it outlives a single GUI pass,
    /// unlike the bars, which are laid out anew each time.
    /// </summary>
    private long? _dragged;
    private float _dragScale;
    private bool _repaint;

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
        // The oldest line goes first, so a fourth refusal pushes out the first.
        if (_refusals.Count > MaxRefusals) _refusals.RemoveAt(0);
    }

    /// <summary>Where the timeline lies: under the formation's first two rows.</summary>
    public static Rect TimelineRect(float width, float height) => new(width * 0.02f, height * 0.64f, width * 0.6f, height * 0.34f);

    /// <summary>The colour of an order kind's bar, by its timeline style.</summary>
    public static Color BarColor(OrderType kind)
    {
        // A kind without an entry gets the default style, and whatever is neither Style1 nor
        // Style2 takes the third colour.
        var style = SkillEditorStyle.OrderStyle.GetValueOrDefault(kind);
        return style == SkillEditorStyle.Style1 ? BarOfStyle1 : style == SkillEditorStyle.Style2 ? BarOfStyle2 : BarOfStyle4;
    }

    private void DrawEditing(SkillEditorArt art, EditorSkillVo state, float w, float h)
    {
        if (state.selectSkillIndex < 0 && state.AeSkillDataList.Count > 0) state.selectSkillIndex = 0;
        // Update puts a skill into _shown once its conversion to orders has been tried; until then
        // there is nothing to draw here.
        if (state.GetCurSelectSkill() is not { } skill || !_shown.ContainsKey(skill)) return;
        var recorder = SkillEditorUndoRedoMgr.UndoRedoRecorder;
        // Shortcuts rest while the GUI has the keyboard, so Ctrl+Z there does not also undo a
        // timeline edit.
        if (!Gui.HasKeyboard && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
        {
            if (Input.GetKeyDown(KeyCode.Z)) recorder.Uodo();
            if (Input.GetKeyDown(KeyCode.Y)) recorder.Redo();
        }
        DrawTimeline(art, state, skill, TimelineRect(w, h));
        var panel = PanelRect(w, h);
        var top = MathF.Max(_inspectorTop, panel.Y + 40);
        // The 124 pixels left free at the bottom hold the play clock, which starts 120 above the
        // panel's end, and the buttons.
        var inspector = new Rect(panel.X + 8, top, panel.Width - 16, panel.Y + panel.Height - 124 - top);
        if (inspector.Height > 40) Gui.Window(InspectorWindow, inspector, _ => DrawInspector(state, skill, inspector), "");
    }

    private void DrawInspector(EditorSkillVo state, AESkillData skill, Rect area)
    {
        var shown = state.GetCurSelectOrder();
        // A new selection starts scrolled to the top; a null id stands for the skill itself.
        if (shown?.Id != _inspected) (_inspected, _inspectorOffset) = (shown?.Id, 0);
        GuiFlow.Begin(new Rect(6, 6 - _inspectorOffset, area.Width - 18, area.Height - 12));
        _repaint = false;
        if (shown is not null) shown.DrawUI(skill, ref _repaint);
        else skill.DrawUI(ref _repaint);
        // The flow began shifted up by the offset, so adding it back gives a content height that
        // does not depend on scrolling.
        var content = GuiFlow.CursorY + _inspectorOffset;
        _inspectorOffset = GuiFold.Scroll(area, new Rect(0, 0, area.Width, area.Height), _inspectorOffset, content);
    }

    private float _inspectorOffset;
    private long? _inspected;

    private void DrawTimeline(SkillEditorArt art, EditorSkillVo state, AESkillData skill, Rect area)
    {
        Gui.Box(area, null, SkillEditorStyle.TimelineBGUIStyle);
        var recorder = SkillEditorUndoRedoMgr.UndoRedoRecorder;
        GuiFlow.Begin(new Rect(area.X + 6, area.Y + 4, area.Width, 24));
        GuiFlow.BeginRow();
        GuiFlow.Label(string.Format(CultureInfo.InvariantCulture, "{0} {1}", skill.id, skill.name_preview), 0, 22, _text);
        if (GuiFlow.Button("撤销", 0, 22)) recorder.Uodo();
        if (GuiFlow.Button("重做", 0, 22)) recorder.Redo();
        if (GuiFlow.Button("保存", 0, 22)) Save(skill);
        if (GuiFlow.Button("技能", 0, 22)) state.clickDragOrders.Clear();
        DrawOrderButtons(state, skill);
        GuiFlow.EndRow();

        var bars = new Rect(area.X + 6, area.Y + 32, area.Width - 12, area.Height - 32 - 18 * MaxRefusals);
        var orders = skill.GetTempAllData();
        // A drag whose bar went away before the release (another skill, an undo) ends with the button.
        if (_dragged is not null && !Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) _dragged = null;
        // The scale is frozen at the drag's start so that pixels convert back to the same
        // milliseconds. With bars 600 wide and orders ending at 2000 ms it is 600 / 2200, about
        // 0.27 pixels per ms, so a drag of 60 pixels moves the order by 220 ms.
        var scale = _dragged is null ? TimelineEdit.Scale(skill, bars.Width) : _dragScale;
        var selected = state.clickDragOrders.Count > 0 ? state.clickDragOrders[^1] : (long?)null;
        // 20 orders in 200 pixels get rows of 10; the result stays between 6 and 18.
        var rowHeight = TimelineEdit.RowHeightFor(orders.Count, bars.Height);
        for (var row = 0; row < orders.Count; row++)
        {
            var order = orders[row];
            var bar = TimelineEdit.Bar(order, row, bars, scale, rowHeight);
            // Rows stop shrinking at 6 pixels, so a long list can still overrun the area; the rest
            // is not drawn.
            if (bar.Y + bar.Height > bars.Y + bars.Height) break;
            if (order.Id == selected) UIEditorUtil.DrawRect(new Rect(bar.X - 2, bar.Y - 2, bar.Width + 4, bar.Height + 4), Color.White);
            UIEditorUtil.DrawRect(bar, BarColor(order.OrderType));
            var drag = Gui.Drag(bar);
            if (drag.Started)
            {
                state.clickDragOrders.Clear();
                state.clickDragOrders.Add(order.Id);
                (_dragged, _dragScale) = (order.Id, scale);
            }
            if (_dragged != order.Id) continue;
            // Where the bar would go, while the button is held; the rules run on the release.
            if (drag.Dragging && drag.Delta.X != 0) UIEditorUtil.DrawRect(bar with { X = bar.X + drag.Delta.X }, BarColor(order.OrderType) with { A = 0.45f });
            if (!drag.Ended) continue;
            _dragged = null;
            // A click without movement gives 0 here, on which TimelineEdit.Drag returns at once,
            // so it only selects.
            TimelineEdit.Drag(skill, order.Id, drag.Delta.X / _dragScale);
        }
        var head = bars.X + Math.Clamp(art.playTime, 0, 10_000_000) * scale;
        if (head <= bars.X + bars.Width) UIEditorUtil.DrawRect(new Rect(head, bars.Y, 2, bars.Height), Playhead);

        var y = area.Y + area.Height - 18 * MaxRefusals;
        foreach (var refusal in _refusals)
        {
            Gui.Label(new Rect(area.X + 6, y, area.Width - 12, 18), refusal, RefusalStyle);
            y += 18;
        }
    }

    /// <summary>
    /// Same order as AddableKinds, since the popup's index is used to look up the kind there.
    /// </summary>
    private static readonly string[] AddLabels = OrderEdit.AddableKinds.Select(KindName).ToArray();

    /// <summary>"新增" over the kinds a skill holds lists of, "复制" and "删除" of the selected order.</summary>
    private static void DrawOrderButtons(EditorSkillVo state, AESkillData skill)
    {
        GuiFlow.Gap(8);
        GuiFlow.Label("新增:", 0, 22);
        var kind = Gui.Popup(GuiFlow.Next(44, 22), -1, AddLabels);
        if (kind >= 0 && OrderEdit.Add(skill, OrderEdit.AddableKinds[kind]) is { } added) Select(state, state.selectSkillIndex, added.Id);
        var selected = state.clickDragOrders.Count > 0 ? state.clickDragOrders[^1] : (long?)null;
        if (GuiFlow.Button("复制", 0, 22) && selected is { } id && OrderEdit.Copy(skill, id) is { } copy) Select(state, state.selectSkillIndex, copy.Id);
        if (GuiFlow.Button("删除", 0, 22) && selected is { } gone && OrderEdit.Delete(skill, gone)) state.clickDragOrders.Clear();
    }

    private GuiStyle? _refusal;
    private GuiStyle RefusalStyle => _refusal ??= new GuiStyle { TextColor = new Color(1, 0.45f, 0.4f, 1), FontSize = 13 };

    /// <summary>
    /// Writes the orders back into the skill before saving, so the files get the edited state. A
    /// failing step skips the ones after it.
    /// </summary>
    private static void Save(AESkillData skill)
    {
        try
        {
            skill.ParseToSkill(true);
            skill.SaveSkillData();
            skill.Expression?.SaveSkillClientData();
            EngineLog.Log($"SkillEditor: 保存技能 {skill.id}");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or RowFileException)
        {
            // The ### prefix is what OnLog looks for, so a failed save also appears under the
            // timeline.
            EngineLog.LogError($"###保存技能{skill.id}失败：{e.Message}");
        }
    }
}
