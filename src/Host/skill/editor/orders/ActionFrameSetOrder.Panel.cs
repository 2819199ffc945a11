/*
 * Draws the two editable numbers, records each former value for undo, and has the action recompute
 * when the shown duration no longer fits them.
 */
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Orders;

public sealed partial class ActionFrameSetOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
        Tip("Tips:动作帧调整只能在动作时间内进行设置");
        var playTime = PlayTime;
        if (!UIEditorUtil.DrawSingleLineWithFloatLabel("修改时间：", ref PlayTime)) Record(this, "PlayTime", playTime);
        var former = times;
        if (!UIEditorUtil.DrawSingleLineWithFloatLabel("时间倍率：", ref times)) Record(this, "times", former);
        // A factor of 0 counts as unscaled; 100 ms at factor 2 gives 50, at 0.5 gives 200.
        var expected = times == 0 ? PlayTime : PlayTime / times;
        if (ShowPlayTime == expected) return;
        curSkill.actionOrder?.CheckStartTime(999999, curSkill, 0, false);
        repaintImmediately = true;
    }
}
