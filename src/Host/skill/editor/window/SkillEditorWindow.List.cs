using System.Globalization;
using Engine.Core;
using Engine.ImmediateGui;
using Engine.Rendering;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;
using Host.Skill.Editor.Stores;
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Window;

// The panel's list of the chain's skills: each skill a fold header that opens the list of its orders in drawing
// order. A click on a skill selects it (its inspector shows), a click on an order selects the skill and the order.
// A skill that could not be read is marked, and the row files that could not be read are listed under the list with
// what is wrong with them. The list scrolls once it is taller than its share of the panel.
public partial class SkillEditorWindow
{
    public static readonly Color SelectedLine = new(0.25f, 0.36f, 0.58f, 1);
    public static readonly Color FailureText = new(1, 0.45f, 0.4f, 1);
    public const float SkillLine = 24, OrderLine = 18, FoldArrowWidth = 22;
    private const int ListWindow = 7100, FailureWindow = 7102;

    private float _listOffset, _failureOffset;
    private Rect _list, _failures;
    private GuiStyle? _orderText, _bare, _small, _failureText, _failedSkill;

    /// <summary>The name of an order kind in the skill list, the timeline and the add popup.</summary>
    public static string KindName(OrderType kind) => kind switch
    {
        OrderType.Charge => "蓄力",
        OrderType.Move => "移动",
        OrderType.Action => "动作",
        OrderType.ActionFrameSet => "动作帧",
        OrderType.DelayShock => "震动",
        OrderType.Blood => "飘血",
        OrderType.SlowDown => "施法减速",
        OrderType.AttackEffect => "施法特效",
        OrderType.HitEffect => "受击特效",
        OrderType.BulletEffect => "弹道特效",
        OrderType.EndAction => "收招",
        OrderType.ReturnPos => "回到位置",
        _ => "音效",
    };

    /// <summary>The skill's line in the list: what a save would write (its id, name and total time), or that it cannot be read.</summary>
    private string SkillLineText(AESkillData skill) => IsEditable(skill)
        ? string.Format(CultureInfo.InvariantCulture, "{0}  {1}  {2} ms", skill.id, skill.name_preview, skill.TimelineTotalTime())
        : string.Format(CultureInfo.InvariantCulture, "{0}  {1}  无法读取", skill.id, skill.name_preview);

    /// <summary>The ids of skill row files that could not be read and that no skill of the chain stands for.</summary>
    private static List<int> UnreadSkillIds(EditorSkillVo state)
    {
        var folder = Path.GetFullPath(MyStaticSkill.SkillPath) + Path.DirectorySeparatorChar;
        return RowFileFailures.All
            .Where(f => f.RowId is { } id && Path.GetFullPath(f.Path).StartsWith(folder, StringComparison.Ordinal) && !state.AeSkillDataList.Exists(s => s.id == id))
            .Select(f => f.RowId!.Value).Distinct().ToList();
    }

    /// <summary>The height the list's lines take: a line per skill and, under an unfolded one, a line per order.</summary>
    public static float ListContentHeight(EditorSkillVo state)
    {
        var height = GuiFlow.Spacing + UnreadSkillIds(state).Count * (SkillLine + GuiFlow.Spacing);
        foreach (var skill in state.AeSkillDataList)
        {
            height += SkillLine + GuiFlow.Spacing;
            if (skill.IsFoldOut) height += skill.GetTempAllData().Count * (OrderLine + GuiFlow.Spacing);
        }
        return height;
    }

    /// <summary>What the window says of each row file it could not read, and of each skill it could not turn into orders.</summary>
    private List<string> FailureLines()
    {
        var lines = RowFileFailures.All.Select(f => f.RowId is { } id
            ? string.Format(CultureInfo.InvariantCulture, "{0}（行 {1}）：{2}", f.Path, id, f.Problem)
            : string.Format(CultureInfo.InvariantCulture, "{0}：{1}", f.Path, f.Problem)).ToList();
        foreach (var failure in _conversions.Values)
            if (failure is not null && !lines.Contains(failure)) lines.Add(failure);
        return lines;
    }

    /// <summary>Places the list, the failures under it and, in the room left above the clock, the inspector; returns the inspector's room.</summary>
    private Rect PanelRooms(EditorSkillVo state, SkillEditorLayout layout)
    {
        _failureText ??= new GuiStyle(Gui.Skin.Label) { TextColor = FailureText, FontSize = 13, WordWrap = true };
        var top = layout.ListTop;
        _list = top with { Height = MathF.Min(ListContentHeight(state), layout.ListMaxHeight) };
        var failures = FailureLines().Sum(l => Gui.TextHeight(l, _failureText, FailureWidth(top)) + GuiFlow.Spacing);
        var failureRoom = failures > 0 ? MathF.Min(failures + GuiFlow.Spacing, layout.Panel.Height * 0.22f) : 0;
        _failures = new Rect(top.X, _list.YMax + 4, top.Width, failureRoom);
        var inspectorTop = _failures.YMax + 4;
        return new Rect(top.X, inspectorTop, top.Width, layout.Clock.Y - 8 - inspectorTop);
    }

    /// <summary>Draws the fold-all button and the list under the panel's title.</summary>
    private void DrawSkillList(EditorSkillVo state, SkillEditorLayout layout)
    {
        _orderText ??= new GuiStyle { FontSize = 14 };
        _bare ??= new GuiStyle();
        _small ??= new GuiStyle(Gui.Skin.Button) { FontSize = 13 };
        var panel = layout.Panel;
        if (Gui.Button(new Rect(panel.XMax - 86, panel.Y + 8, 78, 24), state.IsFoldOutAll ? "全部折叠" : "全部展开", _small))
            state.SetSkillFoldOutStatus();
        if (_list.Height <= 0) return;
        var content = ListContentHeight(state);
        var area = _list;
        Gui.Window(ListWindow, area, _ => DrawListLines(state, area, content), "", _bare);
    }

    private void DrawListLines(EditorSkillVo state, Rect area, float content)
    {
        var width = area.Width - 4 - GuiFold.BarWidth - 4;
        GuiFlow.Begin(new Rect(4, GuiFlow.Spacing - _listOffset, width, 0));
        var selectedOrder = state.clickDragOrders.Count > 0 ? state.clickDragOrders[^1] : (long?)null;
        var failed = _failedSkill ??= new GuiStyle(_text!) { TextColor = FailureText };
        for (var i = 0; i < state.AeSkillDataList.Count; i++)
        {
            var skill = state.AeSkillDataList[i];
            var selected = i == state.selectSkillIndex;
            var editable = IsEditable(skill);
            GuiFlow.BeginRow();
            if (GuiFlow.Button(skill.IsFoldOut ? "▼" : "▶", FoldArrowWidth, SkillLine, _text)) skill.IsFoldOut = !skill.IsFoldOut;
            var line = GuiFlow.Next(width - FoldArrowWidth - GuiFlow.Spacing, SkillLine);
            if (selected && selectedOrder is null) UIEditorUtil.DrawRect(line, SelectedLine);
            if (Gui.Button(line, SkillLineText(skill), editable ? _text : failed)) Select(state, i, null);
            GuiFlow.EndRow();
            if (!skill.IsFoldOut || !editable) continue;
            foreach (var order in skill.GetTempAllData())
            {
                GuiFlow.BeginRow();
                GuiFlow.Gap(FoldArrowWidth);
                var swatch = GuiFlow.Next(10, OrderLine);
                UIEditorUtil.DrawRect(new Rect(swatch.X, swatch.Y + 4, 10, OrderLine - 8), BarColor(order.OrderType));
                var orderLine = GuiFlow.Next(width - FoldArrowWidth - 10 - 2 * GuiFlow.Spacing, OrderLine);
                if (selected && order.Id == selectedOrder) UIEditorUtil.DrawRect(orderLine, SelectedLine);
                var text = string.Format(CultureInfo.InvariantCulture, "{0}  {1} ms", KindName(order.OrderType), Gui.PlainNumber(order.StartTime));
                if (Gui.Button(orderLine, text, _orderText)) Select(state, i, order.Id);
                GuiFlow.EndRow();
            }
        }
        foreach (var id in UnreadSkillIds(state))
        {
            GuiFlow.BeginRow();
            GuiFlow.Gap(FoldArrowWidth);
            GuiFlow.Label(string.Format(CultureInfo.InvariantCulture, "{0}  无法读取", id), width - FoldArrowWidth - GuiFlow.Spacing, SkillLine, failed);
            GuiFlow.EndRow();
        }
        _listOffset = GuiFold.Scroll(area, new Rect(0, 0, area.Width, area.Height), _listOffset, content);
    }

    private void DrawFailures()
    {
        if (_failures.Height <= 0) return;
        var area = _failures;
        var lines = FailureLines();
        Gui.Window(FailureWindow, area, _ =>
        {
            GuiFlow.Begin(new Rect(6, GuiFlow.Spacing - _failureOffset, FailureWidth(area), 0));
            foreach (var line in lines) GuiFlow.WrappedLabel(line, _failureText);
            var content = GuiFlow.CursorY + _failureOffset;
            _failureOffset = GuiFold.Scroll(area, new Rect(0, 0, area.Width, area.Height), _failureOffset, content);
        }, "");
    }

    private static float FailureWidth(Rect room) => room.Width - 12 - GuiFold.BarWidth;

    private static void Select(EditorSkillVo state, int skillIndex, long? orderId)
    {
        state.selectSkillIndex = skillIndex;
        state.clickDragOrders.Clear();
        if (orderId is { } id) state.clickDragOrders.Add(id);
    }
}
