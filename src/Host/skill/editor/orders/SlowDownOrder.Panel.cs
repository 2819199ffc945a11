/*
 * Draws the start, duration and rate of a slow-down, recording each edit separately for undo.
 */
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Orders;

public sealed partial class SlowDownOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
        Tip("Tips:施法减速在动作开始之后,可以调整延时");
        // Former values must be taken before the draw calls write through ref; the repaint flag is
        // only raised, never cleared.
        var (start, play, rate) = (StartTime, PlayTime, scale_rate);
        if (!UIEditorUtil.DrawSingleLineWithFloatLabel("施法延迟: ", ref StartTime, 0, 0, false)) { repaintImmediately = true; Record(this, "StartTime", start); }
        if (!UIEditorUtil.DrawSingleLineWithFloatLabel("施法减速时长:", ref PlayTime, 0, 0, false)) { repaintImmediately = true; Record(this, "PlayTime", play); }
        if (!UIEditorUtil.DrawSingleLineWithIntLabel("施法减速频率:", ref scale_rate, 0, 0, false)) { repaintImmediately = true; Record(this, "scale_rate", rate); }
    }
}
