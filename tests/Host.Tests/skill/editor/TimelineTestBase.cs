using Engine.Core;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;

namespace Host.Tests.Skill.Editor;

/// <summary>The skill tests' engine and folders, and the editor's scene object with its state.</summary>
public abstract class TimelineTestBase : SkillTestBase
{
    /// <summary>Puts "Editor" with its component and a state into the scene.</summary>
    protected EditorSkillVo AddEditor()
    {
        var art = new GameObject("Editor").AddComponent<SkillEditorArt>();
        art.SkillVo = new EditorSkillVo();
        return art.SkillVo;
    }

    /// <summary>
    /// A skill whose times already agree with every rule: a charge of 0, the move 0–100, the action from 100,
    /// the damage number 30 ms after it, one order of each list kind, the end action at the damage number and
    /// the return after it.
    /// </summary>
    protected static AESkillData AlignedSkill()
    {
        var skill = new AESkillData();
        skill.actionOrder!.StartTime = 100;
        skill.bloodOrder!.StartTime = 130;
        skill.bloodOrder.blood_delay_time = 30;
        skill.actionFrameSetOrders!.Add(new ActionFrameSetOrder { StartTime = 150 });
        skill.shockOrders!.Add(new ShockOrder { StartTime = 40 });
        skill.slowDownOrders!.Add(new SlowDownOrder { StartTime = 200, scale_delay = 100 });
        skill.attackEffects!.Add(new EffectOrder(OrderType.AttackEffect) { StartTime = 150 });
        skill.attackEffects.Add(new EffectOrder(OrderType.AttackEffect) { StartTime = 400 });
        skill.hitEffects!.Add(new EffectOrder(OrderType.HitEffect) { StartTime = 250 });
        skill.bulletEffects!.Add(new EffectOrder(OrderType.BulletEffect) { StartTime = 100, bullet_speed = 55, type = 2, move_time = 70 });
        skill.endActionOrder!.StartTime = 130;
        skill.returnOrder!.StartTime = 330;
        return skill;
    }

    protected List<string> ErrorsLogged => Errors.ToList();
}
