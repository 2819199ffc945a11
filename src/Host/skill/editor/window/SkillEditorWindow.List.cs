using System.Globalization;
using Engine;

namespace Host.Skill.Editor;

// The panel's list of the chain's skills: each skill a fold header that opens the list of its orders in drawing
// order. A click on a skill selects it (its inspector shows), a click on an order selects the skill and the order.
// The list scrolls once it is taller than its share of the panel.
public partial class SkillEditorWindow
{
    public static readonly Color SelectedLine = new(0.25f, 0.36f, 0.58f, 1);
    public const float SkillLine = 24, OrderLine = 18, FoldArrowWidth = 22;
    private const int ListWindow = 7100;
    private const float ListShare = 0.4f;

    private float _listOffset;
    private GuiStyle? _orderText, _bare, _small;

    /// <summary>The name of an order kind in the skill list and the add popup.</summary>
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

    /// <summary>The height the list's lines take: a line per skill and, under an unfolded one, a line per order.</summary>
    public static float ListContentHeight(EditorSkillVo state)
    {
        var height = GuiFlow.Spacing;
        foreach (var skill in state.AeSkillDataList)
        {
            height += SkillLine + GuiFlow.Spacing;
            if (skill.IsFoldOut) height += skill.GetTempAllData().Count * (OrderLine + GuiFlow.Spacing);
        }
        return height;
    }

    /// <summary>Draws the fold-all button and the list under the panel's title; returns the list's bottom.</summary>
    private float DrawSkillList(EditorSkillVo state, Rect panel)
    {
        _orderText ??= new GuiStyle { FontSize = 14 };
        _bare ??= new GuiStyle();
        _small ??= new GuiStyle(Gui.Skin.Button) { FontSize = 13 };
        if (Gui.Button(new Rect(panel.X + panel.Width - 78, panel.Y + 8, 70, 22), state.IsFoldOutAll ? "全部折叠" : "全部展开", _small))
            state.SetSkillFoldOutStatus();

        var content = ListContentHeight(state);
        var area = new Rect(panel.X + 8, panel.Y + 36, panel.Width - 16, MathF.Min(content, panel.Height * ListShare));
        if (area.Height <= 0) return area.Y;
        Gui.Window(ListWindow, area, _ => DrawListLines(state, area, content), "", _bare);
        return area.Y + area.Height;
    }

    private void DrawListLines(EditorSkillVo state, Rect area, float content)
    {
        var width = area.Width - 4 - GuiFold.BarWidth - 4;
        GuiFlow.Begin(new Rect(4, GuiFlow.Spacing - _listOffset, width, 0));
        var selectedOrder = state.clickDragOrders.Count > 0 ? state.clickDragOrders[^1] : (long?)null;
        for (var i = 0; i < state.AeSkillDataList.Count; i++)
        {
            var skill = state.AeSkillDataList[i];
            var selected = i == state.selectSkillIndex;
            GuiFlow.BeginRow();
            if (GuiFlow.Button(skill.IsFoldOut ? "▼" : "▶", FoldArrowWidth, SkillLine, _text)) skill.IsFoldOut = !skill.IsFoldOut;
            var line = GuiFlow.Next(width - FoldArrowWidth - GuiFlow.Spacing, SkillLine);
            if (selected && selectedOrder is null) UIEditorUtil.DrawRect(line, SelectedLine);
            if (Gui.Button(line, _shown.GetValueOrDefault(skill, skill.id.ToString(CultureInfo.InvariantCulture)), _text)) Select(state, i, null);
            GuiFlow.EndRow();
            if (!skill.IsFoldOut) continue;
            foreach (var order in skill.GetTempAllData())
            {
                GuiFlow.BeginRow();
                GuiFlow.Gap(FoldArrowWidth);
                var swatch = GuiFlow.Next(10, OrderLine);
                UIEditorUtil.DrawRect(new Rect(swatch.X, swatch.Y + 4, 10, OrderLine - 8), BarColor(order.OrderType));
                var orderLine = GuiFlow.Next(width - FoldArrowWidth - 10 - 2 * GuiFlow.Spacing, OrderLine);
                if (selected && order.Id == selectedOrder) UIEditorUtil.DrawRect(orderLine, SelectedLine);
                var text = string.Format(CultureInfo.InvariantCulture, "{0}  {1} ms", KindName(order.OrderType), order.StartTime);
                if (Gui.Button(orderLine, text, _orderText)) Select(state, i, order.Id);
                GuiFlow.EndRow();
            }
        }
        _listOffset = GuiFold.Scroll(area, new Rect(0, 0, area.Width, area.Height), _listOffset, content);
    }

    private static void Select(EditorSkillVo state, int skillIndex, long? orderId)
    {
        state.selectSkillIndex = skillIndex;
        state.clickDragOrders.Clear();
        if (orderId is { } id) state.clickDragOrders.Add(id);
    }
}
