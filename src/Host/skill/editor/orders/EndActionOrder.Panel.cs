/*
 * Draws the end action's duration field, records the edit, and recomputes the skill's orders when
 * the duration differs from PlayTime.
 */
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Orders;

public sealed partial class EndActionOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
        Tip("Tips:收招在动作开始之后,可以通过调整飘血延时调整收招时间");
        var former = actions_time;
        if (!UIEditorUtil.DrawSingleLineWithIntLabel("收招时间:", ref actions_time)) Record(this, "actions_time", former);
        // PlayTime mirrors actions_time; once they match, redraws stop here and add no undo
        // records.
        if (PlayTime == actions_time) return;
        PlayTime = actions_time;
        var entries = new List<FallbackVo>();
        curSkill.ComputeAllOrder(entries);
        SkillEditorUndoRedoMgr.UndoRedoRecorder.RecordCurrentOperation(entries);
        repaintImmediately = true;
    }
}
