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
    private const int MaxRefusals = 3;

    private readonly List<string> _refusals = new();
    private float _inspectorTop;
    private long? _dragged;
    private float _dragFrom, _dragScale;
    private bool _repaint;

    protected override void OnEnable() => EngineLog.MessageReceived += OnLog;

    protected override void OnDisable() => EngineLog.MessageReceived -= OnLog;

    private void OnLog(string message, string stack, LogType type)
    {
        if (!message.StartsWith("###", StringComparison.Ordinal)) return;
        _refusals.Add(message);
        if (_refusals.Count > MaxRefusals) _refusals.RemoveAt(0);
    }

    /// <summary>Where the timeline lies: under the formation's first two rows.</summary>
    public static Rect TimelineRect(float width, float height) => new(width * 0.02f, height * 0.64f, width * 0.6f, height * 0.34f);

    /// <summary>The colour of an order kind's bar, by its timeline style.</summary>
    public static Color BarColor(OrderType kind)
    {
        var style = SkillEditorStyle.OrderStyle.GetValueOrDefault(kind);
        return style == SkillEditorStyle.Style1 ? BarOfStyle1 : style == SkillEditorStyle.Style2 ? BarOfStyle2 : BarOfStyle4;
    }

    private void DrawEditing(SkillEditorArt art, EditorSkillVo state, float w, float h)
    {
        if (state.selectSkillIndex < 0 && state.AeSkillDataList.Count > 0) state.selectSkillIndex = 0;
        if (state.GetCurSelectSkill() is not { } skill || !_shown.ContainsKey(skill)) return;
        var recorder = SkillEditorUndoRedoMgr.UndoRedoRecorder;
        if (!Gui.HasKeyboard && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
        {
            if (Input.GetKeyDown(KeyCode.Z)) recorder.Uodo();
            if (Input.GetKeyDown(KeyCode.Y)) recorder.Redo();
        }
        DrawTimeline(art, state, skill, TimelineRect(w, h));
        var panel = PanelRect(w, h);
        var top = MathF.Max(_inspectorTop, panel.Y + 40);
        var inspector = new Rect(panel.X + 8, top, panel.Width - 16, panel.Y + panel.Height - 124 - top);
        if (inspector.Height > 40) Gui.Window(InspectorWindow, inspector, _ => DrawInspector(state, skill, inspector), "");
    }

    private void DrawInspector(EditorSkillVo state, AESkillData skill, Rect area)
    {
        var shown = state.GetCurSelectOrder();
        if (shown?.Id != _inspected) (_inspected, _inspectorOffset) = (shown?.Id, 0);
        GuiFlow.Begin(new Rect(6, 6 - _inspectorOffset, area.Width - 18, area.Height - 12));
        _repaint = false;
        if (shown is not null) shown.DrawUI(skill, ref _repaint);
        else skill.DrawUI(ref _repaint);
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
        GuiFlow.EndRow();

        var bars = new Rect(area.X + 6, area.Y + 32, area.Width - 12, area.Height - 32 - 18 * MaxRefusals);
        var orders = skill.GetTempAllData();
        var scale = _dragged is null ? TimelineEdit.Scale(skill, bars.Width) : _dragScale;
        var pointer = new System.Numerics.Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);
        var selected = state.clickDragOrders.Count > 0 ? state.clickDragOrders[^1] : (long?)null;
        for (var row = 0; row < orders.Count; row++)
        {
            var order = orders[row];
            var bar = TimelineEdit.Bar(order, row, bars, scale);
            if (bar.Y + bar.Height > bars.Y + bars.Height) break;
            if (order.Id == selected) UIEditorUtil.DrawRect(new Rect(bar.X - 2, bar.Y - 2, bar.Width + 4, bar.Height + 4), Color.White);
            UIEditorUtil.DrawRect(bar, BarColor(order.OrderType));
            if (Input.GetMouseButtonDown(0) && !Gui.PopupOpen && bar.Contains(pointer))
            {
                state.clickDragOrders.Clear();
                state.clickDragOrders.Add(order.Id);
                (_dragged, _dragFrom, _dragScale) = (order.Id, pointer.X, scale);
            }
        }
        if (_dragged is { } id && Input.GetMouseButtonUp(0))
        {
            TimelineEdit.Drag(skill, id, (pointer.X - _dragFrom) / _dragScale);
            _dragged = null;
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

    private GuiStyle? _refusal;
    private GuiStyle RefusalStyle => _refusal ??= new GuiStyle { TextColor = new Color(1, 0.45f, 0.4f, 1), FontSize = 13 };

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
            EngineLog.LogError($"###保存技能{skill.id}失败：{e.Message}");
        }
    }
}
