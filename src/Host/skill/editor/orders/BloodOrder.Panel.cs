/*
 * Draws the start time and the multi-hit settings, recording each change as its own undo group
 * with the value read before the control was drawn.
 */
using Engine.ImmediateGui;
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Orders;

public sealed partial class BloodOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
        Tip("Tips:飘血在受击之后,可以调整延时");
        var start = StartTime;
        repaintImmediately = !UIEditorUtil.DrawSingleLineWithFloatLabel("触发飘血时间:", ref StartTime);
        if (repaintImmediately) Record(this, "StartTime", start);

        var wasOn = IsMutiDamege;
        IsMutiDamege = GuiFlow.Toggle(IsMutiDamege, "是否多段伤害");
        if (IsMutiDamege)
        {
            var amount = multistage_amount;
            if (!UIEditorUtil.DrawSingleLineWithIntLabel("多段伤害攻击次数:", ref multistage_amount)) Record(this, "multistage_amount", amount);
            var intervals = mul_interval;
            // An amount of 0 still asks for one interval.
            UIEditorUtil.DrawSingleLineWithUnknownLengthIntArray("多段伤害间隔:", ref mul_interval, multistage_amount == 0 ? 1 : multistage_amount);
            // Compares contents, not references, so redrawing equal intervals records nothing.
            if (!LogicUtil.IsArraySame(intervals, mul_interval))
            {
                repaintImmediately = true;
                Record(this, "mul_interval", intervals);
            }
        }
        if (wasOn == IsMutiDamege) return;
        Record(this, "IsMutiDamege", wasOn);
        if (!IsMutiDamege)
        {
            // Switching multi-hit off restores the constructor's defaults: one hit with a single
            // interval of 0.
            multistage_amount = 1;
            mul_interval = [0];
        }
        repaintImmediately = true;
    }
}
