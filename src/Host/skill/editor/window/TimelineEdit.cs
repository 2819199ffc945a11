using Engine.Core;
using Host.Skill.Editor.Orders;

namespace Host.Skill.Editor.Window;

/// <summary>The timeline's geometry and its drag of an order, recorded for undo as one group.</summary>
public static class TimelineEdit
{
    /// <summary>Every order has a row of its own; its bar leaves a little of the row free above and below.</summary>
    public const float RowHeight = 20, BarHeight = 17;

    /// <summary>The pixels per millisecond of a timeline of that width: the skill's orders and a tenth more, at least a second.</summary>
    public static float Scale(AESkillData skill, float width)
    {
        var total = 0f;
        foreach (var order in skill.GetTempAllData()) total = MathF.Max(total, order.StartTime + order.ShowPlayTime);
        return width / MathF.Max(total * 1.1f, 1000);
    }

    /// <summary>The bar of an order in row <paramref name="row"/> of the bars' room (its first row at the top).</summary>
    public static Rect Bar(AEOrderData order, int row, Rect bars, float scale) =>
        new(bars.X + order.StartTime * scale, bars.Y + row * RowHeight + (RowHeight - BarHeight) / 2, MathF.Max(3, order.ShowPlayTime * scale), BarHeight);

    /// <summary>
    /// Moves the order's start by <paramref name="dt"/> ms, rounded to whole milliseconds, and runs its rule as a drag;
    /// every order the move or the rule changed is recorded, as it was, in one group.
    /// </summary>
    public static void Drag(AESkillData skill, long orderId, float dt)
    {
        var index = 0;
        var step = (int)MathF.Round(dt);
        if (step == 0 || skill.GetOrderById(orderId, ref index) is not { } order) return;
        var before = TimelineSnapshot.Of(skill);
        order.StartTime = MathF.Max(0, MathF.Round(order.StartTime + step));
        order.CheckStartTime(999999, skill, step, false);
        SkillEditorUndoRedoMgr.UndoRedoRecorder.RecordCurrentOperation(before.Changes());
    }
}
