/*
 * Draws the skill's editing panel in immediate mode, where the helpers write straight into the
 * fields passed by ref. DrawUI therefore copies a value before drawing its row and, when it has
 * changed, hands the former value to AEOrderData.Record with the object that owns the field. A new
 * attack position also rebuilds the orders and asks for a repaint. DrawOneBackArg edits a single
 * knock-back record in place and records nothing.
 */
using Engine.ImmediateGui;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor;

public partial class AESkillData
{
    /// <summary>The skill's panel: its type, id, name, attack position, offsets and knock-up rows.</summary>
    public void DrawUI(ref bool repaintImmediately)
    {
        UIEditorUtil.DrawSingleLineWithPopup(" 技能类型：", SkillEditorStaticLang.SkillType, ref skillType);

        var formerId = id;
        // The label helper's result is read as "unchanged", which is why it is negated before
        // recording.
        var idSame = UIEditorUtil.DrawSingleLineWithIntLabel("技能id:", ref id);
        // The skill id, skill_client_id and the client row's id are kept equal on every draw, not
        // only after an edit; the record holds the former skill id alone.
        skill_client_id = id;
        if (Expression is { } expression) expression.id = id;
        if (!idSame) AEOrderData.Record(this, "id", formerId);

        var formerName = name_preview;
        if (!UIEditorUtil.DrawSingleLineWithStringLabel("技能名称:", ref name_preview)) AEOrderData.Record(this, "name_preview", formerName);

        var formerDist = attack_dist_type;
        UIEditorUtil.DrawSingleLineWithPopup("攻击位置:", SkillEditorStaticLang.AttackDistanceType, ref attack_dist_type);
        // Types 0 and 2 have no visible move or return. The flags are set on every draw, so they
        // follow the type even if it was changed outside this panel.
        var hide = attack_dist_type is 0 or 2;
        if (moveOrder is { } move) move.IsHide = hide;
        if (returnOrder is { } back) back.IsHide = hide;
        if (formerDist != attack_dist_type)
        {
            ParseToSkill(false);
            // The conversion reads the new type: the move's play time becomes 0 for types 0 and 2
            // and 100 otherwise, which shifts the action and what is timed from it. It throws
            // unless the client row and its effect id arrays exist.
            ParseSkillToOrder(false, false);
            repaintImmediately = true;
            AEOrderData.Record(this, "attack_dist_type", formerDist);
        }

        if (attack_dist_type != 2)
        {
            var formerOffset = forwardOffset;
            if (!UIEditorUtil.DrawSingleLineWithIntLabel("站位前后偏移值:", ref forwardOffset)) AEOrderData.Record(this, "forwardOffset", formerOffset);
        }
        else
        {
            // Type 2 takes no offset, so the row is hidden and the value is held at zero.
            forwardOffset = 0;
        }

        var formerHit = show_hit;
        UIEditorUtil.DrawSingleLineWithPopup("播放受击动作:", SkillEditorStaticLang.HitType, ref show_hit);
        if (formerHit != show_hit) AEOrderData.Record(this, "show_hit", formerHit);

        // The remaining fields belong to the client row, so without one the panel ends here, and
        // their records name e as the target instead of the skill.
        if (Expression is not { } e) return;
        var formerDown = e.down;
        UIEditorUtil.DrawSingleLineWithPopup("是否击飞：", SkillEditorStaticLang.YesOrNo, ref e.down);
        if (formerDown != e.down) AEOrderData.Record(e, "down", formerDown);
        if (e.down == 1)
        {
            // Both values are copied up front because the ref calls below overwrite them.
            var (height, delay) = (e.downHeight, e.downDelay);
            if (!UIEditorUtil.DrawSingleLineWithIntLabel("击飞高度：", ref e.downHeight)) AEOrderData.Record(e, "downHeight", height);
            if (!UIEditorUtil.DrawSingleLineWithIntLabel("击飞延时：", ref e.downDelay)) AEOrderData.Record(e, "downDelay", delay);
        }
        else
        {
            // Switching knock-up off discards its values: a height of 120 becomes 0 and is still 0
            // when it is switched on again.
            e.downHeight = e.downDelay = 0;
        }
        var formerLayer = e.attackLayer;
        UIEditorUtil.DrawSingleLineWithPopup("施法者层级:", SkillEditorStaticLang.AttackerLayerType, ref e.attackLayer);
        if (formerLayer != e.attackLayer) AEOrderData.Record(e, "attackLayer", formerLayer);
    }

    /// <summary>One knock-back record, as an element of the array editor; nothing is recorded.</summary>
    public static void DrawOneBackArg<T>(ref BackArg data, int index)
    {
        GuiFlow.BeginRow();
        UIEditorUtil.DrawSingleLineWithStringLabel("受击动作:", ref data.hit_action!, 0, 0, false);
        UIEditorUtil.DrawSingleLineWithIntLabel("受击延迟:", ref data.delay, 0, 0, false);
        GuiFlow.EndRow();
        GuiFlow.BeginRow();
        UIEditorUtil.DrawSingleLineWithIntLabel("击退距离:", ref data.distance, 0, 0, false);
        UIEditorUtil.DrawSingleLineWithIntLabel("击退时间:", ref data.backTime, 0, 0, false);
        GuiFlow.EndRow();
        GuiFlow.BeginRow();
        UIEditorUtil.DrawSingleLineWithIntLabel("击退保持时间:", ref data.stayTime, 0, 0, false);
        UIEditorUtil.DrawSingleLineWithIntLabel("击退复位时间:", ref data.returnTime, 0, 0, false);
        GuiFlow.EndRow();
        GuiFlow.BeginRow();
        UIEditorUtil.DrawSingleLineWithPopup("是否结算触发:", SkillEditorStaticLang.YesOrNo, ref data.isResult, false);
        GuiFlow.EndRow();
    }
}
