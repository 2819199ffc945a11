/*
 * Draws the editing panel of an effect order and records edits for undo. The top part either
 * defines a new effect or shows the existing one; timing, loop and sound fields follow for each
 * kind. Bullet effects then get flight fields and return early, while the other kinds get layer,
 * position and turn choices. Each branch also writes fixed values into the fields that it does not
 * offer.
 */
using System.Globalization;
using Engine.Core;
using Engine.ImmediateGui;
using Host.Skill.Editor.Stores;
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Orders;

public sealed partial class EffectOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
        Tip("Tips:施法特效与弹道特效一定在动作开始之后,受击特效一定在受击之后");
        var wasNew = IsNewCreate;
        IsNewCreate = GuiFlow.Toggle(IsNewCreate, "是否创建新的特效?");
        if (IsNewCreate)
        {
            // Takes an id only on the draw where the toggle goes from off to on; without the
            // wasNew test each redraw would replace the id, including one typed by the user.
            if (!wasNew) id = MyStaticEffect.GetNewSkillId();
            UIEditorUtil.DrawSingleLineWithIntLabel("id:", ref id);
            UIEditorUtil.DrawSingleLineWithIntLabel("镜像id:", ref link_id);
            var self = this;
            UIEditorUtil.DrawSingleLineWithObjectLabel<GameObject?, EffectOrder>("指定模型Go:", ref effectGo, static (GameObject? _, ref EffectOrder _) => { }, ref self, UIEditorUtil.HalfViewWidth);
        }
        else
        {
            GuiFlow.BeginRow();
            GuiFlow.Label("特效Id:" + id.ToString(CultureInfo.InvariantCulture));
            GuiFlow.Button("搜索");
            GuiFlow.EndRow();
            GuiFlow.Label("镜像特效id:" + link_id.ToString(CultureInfo.InvariantCulture));
            UIEditorUtil.DrawSingleLineWithStringLabel("模型路径:", ref effects_name);
        }

        // The draw calls overwrite the fields by reference, so the old values must be read first
        // for the undo record.
        var (start, play, loop, sound) = (StartTime, PlayTime, effects_loop, soundId);
        if (!UIEditorUtil.DrawSingleLineWithFloatLabel("特效延迟时间:", ref StartTime)) Changed(ref repaintImmediately, "StartTime", start);
        if (!UIEditorUtil.DrawSingleLineWithFloatLabel("播放时长:", ref PlayTime)) Changed(ref repaintImmediately, "PlayTime", play);
        UIEditorUtil.DrawSingleLineWithPopup("是否循环播放:", SkillEditorStaticLang.YesOrNo, ref effects_loop);
        // Popup edits are found by comparing with the former value; the number fields report an
        // edit by returning false.
        if (loop != effects_loop) Changed(ref repaintImmediately, "effects_loop", loop);
        if (!UIEditorUtil.DrawSingleLineWithIntLabel("音效Id:", ref soundId)) Changed(ref repaintImmediately, "soundId", sound);

        if (OrderType == OrderType.BulletEffect)
        {
            var (move, speed, wait, endWait) = (move_time, bullet_speed, effects_wait_time, effects_end_wait_time);
            if (!UIEditorUtil.DrawSingleLineWithIntLabel("子弹结束飞行时间*1000:", ref move_time)) Changed(ref repaintImmediately, "move_time", move);
            if (!UIEditorUtil.DrawSingleLineWithIntLabel("子弹速度:", ref bullet_speed)) Changed(ref repaintImmediately, "bullet_speed", speed);
            if (!UIEditorUtil.DrawSingleLineWithIntLabel("子弹开始飞行停留时间:", ref effects_wait_time)) Changed(ref repaintImmediately, "effects_wait_time", wait);
            if (!UIEditorUtil.DrawSingleLineWithIntLabel("子弹结束飞行停留时间:", ref effects_end_wait_time)) Changed(ref repaintImmediately, "effects_end_wait_time", endWait);
            // A bullet has these three fixed on each draw and returns before their popups, so
            // values set elsewhere do not survive showing this panel.
            needTurn = 0;
            posType = 1;
            layerType = 0;
            return;
        }
        var (layer, pos, turn) = (layerType, posType, needTurn);
        UIEditorUtil.DrawSingleLineWithPopup("特效层次类型:", SkillEditorStaticLang.EffectLayerType, ref layerType);
        if (layer != layerType) Changed(ref repaintImmediately, "layerType", layer);
        UIEditorUtil.DrawSingleLineWithPopup("特效位置类型: ", SkillEditorStaticLang.EffectPosType, ref posType);
        if (pos != posType) Changed(ref repaintImmediately, "posType", pos);
        UIEditorUtil.DrawSingleLineWithPopup("是否需要翻转:", SkillEditorStaticLang.YesOrNo, ref needTurn);
        if (turn != needTurn) Changed(ref repaintImmediately, "needTurn", turn);
        // The reverse case: a non-bullet effect gets fixed flight values and zero offsets whenever
        // it is drawn.
        move_time = 1000;
        bullet_speed = offsetX = offsetY = 0;
    }

    /// <summary>
    /// Only ever raises the repaint flag, so a later unchanged field cannot cancel an earlier edit.
    /// The field name must match the member, since undo receives it as text.
    /// </summary>
    private void Changed(ref bool repaintImmediately, string field, object former)
    {
        repaintImmediately = true;
        Record(this, field, former);
    }
}
