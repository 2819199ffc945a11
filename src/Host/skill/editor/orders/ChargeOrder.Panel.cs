/*
 * Draws the charge order's time field and carries an edit through the whole skill, so a changed
 * charge time moves the orders that depend on it.
 */
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Orders;

public sealed partial class ChargeOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
        Tip("Tips:蓄力从技能开始计算,不能调整延时");
        var before = PlayTime;
        repaintImmediately = !UIEditorUtil.DrawSingleLineWithFloatLabel("蓄力时间:", ref PlayTime, 0, 0, false);
        if (!repaintImmediately) return;
        if (curSkill.chargeOrder is { } charge) charge.PlayTime = PlayTime;
        var entries = new List<FallbackVo>();
        curSkill.ComputeAllOrder(entries);
        // Joins the recomputed orders in one record, so a single undo step covers both.
        entries.Add(new FallbackVo(this, Operation.Modify, before, "PlayTime", -1));
        SkillEditorUndoRedoMgr.UndoRedoRecorder.RecordCurrentOperation(entries);
    }
}
