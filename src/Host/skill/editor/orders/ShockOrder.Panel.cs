/*
 * Draws the timing, range and rate fields of a screen shake. Each edit asks for a repaint and
 * records the former value under the field's name, so every field has its own undo entry.
 */
using Engine.ImmediateGui;
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Orders;

public sealed partial class ShockOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
        Tip("Tips:受击震动在受击时开始,不能调整延时;延时震动在动作开始之后,可以调整延时");
        GuiFlow.BeginRow();
        // Read before drawing, because the fields are changed through ref and the old values would
        // be gone.
        var (start, play) = (StartTime, PlayTime);
        if (!UIEditorUtil.DrawSingleLineWithFloatLabel("震动延时:", ref StartTime, 0, 0, false)) { repaintImmediately = true; Record(this, "StartTime", start); }
        if (!UIEditorUtil.DrawSingleLineWithFloatLabel("震动时间:", ref PlayTime, 0, 0, false)) { repaintImmediately = true; Record(this, "PlayTime", play); }
        GuiFlow.EndRow();
        // The same snapshot for the integer fields; a false return from a draw call signals an
        // edit.
        var (x, y, rate) = (shock_range_x, shock_range_y, shock_rate);
        if (!UIEditorUtil.DrawSingleLineWithIntLabel("震动范围-x :", ref shock_range_x, 0, 0, false)) { repaintImmediately = true; Record(this, "shock_range_x", x); }
        if (!UIEditorUtil.DrawSingleLineWithIntLabel("震动范围-y :", ref shock_range_y, 0, 0, false)) { repaintImmediately = true; Record(this, "shock_range_y", y); }
        if (!UIEditorUtil.DrawSingleLineWithIntLabel("震动频率:", ref shock_rate, 0, 0, false)) { repaintImmediately = true; Record(this, "shock_rate", rate); }
    }
}
