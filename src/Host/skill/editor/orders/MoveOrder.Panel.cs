/*
 * Draws the move type and speed; the move's times are not editable here.
 */
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Orders;

public sealed partial class MoveOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
        Tip("Tips:移动从蓄力结束后开始,不能调整延时,因为使用速度控制移动时间,所以不能调整移动时间,显示也只是固定值");
        var moveType = MoveType;
        UIEditorUtil.DrawSingleLineWithPopup("移动类型:", [.. MoveTypeSelect], ref MoveType, false);
        if (moveType != MoveType) Record(this, "MoveType", moveType);
        // The speed belongs to the skill's Expression, so that object, not this order, is the undo
        // target; without it the field is omitted.
        if (curSkill.Expression is not { } e) return;
        var speed = e.move_speed;
        if (!UIEditorUtil.DrawSingleLineWithIntLabel("移动速度:", ref e.move_speed, 0, 0, false)) Record(e, "move_speed", speed);
    }
}
