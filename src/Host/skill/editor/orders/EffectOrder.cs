/*
 * Holds the data of one effect on the skill timeline, together with its equality, start limit and
 * cloning. Unlike the charge, move and end action orders, a skill may hold many of these, kept in
 * lists chosen by OrderType. A start time before the action is pushed forward to the action's
 * start.
 */
using Engine.Core;

namespace Host.Skill.Editor.Orders;

/// <summary>
/// An attack, hit or bullet effect; its fields mirror the effect row. <see cref="relative"/> 1 counts its delay
/// from the start of the action, 0 from the hit time.
/// </summary>
public sealed partial class EffectOrder : AEOrderData
{
    public int relative;
    public int id;
    public int link_id;
    public int type;
    public GameObject? effectGo;
    public float effects_delay_time;
    public string? effects_name;
    public int effects_loop;
    public string? effects_hang1 = "";
    public string? effects_hang2 = "";
    public int binding;
    public int offset;
    public int angle_my;
    public int angle_other;
    public int mask_hide;
    public int is_link;
    public int vary_hide;
    public int effects_single;
    public int is_top = 8;
    public int effects_wait_time;
    public int effects_end_wait_time;
    public int move_time;
    public int bullet_speed = 20;
    public int offsetX;
    public int offsetY;
    public int posType;
    public int layerType;
    public int needTurn = 1;
    public int soundId;
    public bool IsNewCreate;

    /// <summary>Defaults only; the kind stays <see cref="OrderType.Charge"/> until the caller sets one.</summary>
    public EffectOrder()
    {
        PlayTime = 1000;
        ModifyType = ModifyType.All;
    }

    /// <summary>
    /// The three effect kinds get relative 1 and a default effect name; with another kind relative
    /// stays 0 and the name null.
    /// </summary>
    public EffectOrder(OrderType orderType) : this()
    {
        OrderType = orderType;
        if (orderType is OrderType.AttackEffect or OrderType.HitEffect or OrderType.BulletEffect)
        {
            relative = 1;
            effects_name = "Role_skill01";
        }
    }

    /// <summary>
    /// Compares field by field, but the scene object by identity, after Live has turned a dead one
    /// into null.
    /// </summary>
    public override bool Equals(object? obj) => obj is EffectOrder o
        ? SameTimes(o) && id == o.id && link_id == o.link_id && IsNewCreate == o.IsNewCreate && relative == o.relative
          && ReferenceEquals(Live(effectGo), Live(o.effectGo)) && effects_loop == o.effects_loop
          && effects_delay_time == o.effects_delay_time && effects_name == o.effects_name && effects_hang1 == o.effects_hang1
          && effects_hang2 == o.effects_hang2 && binding == o.binding && effects_single == o.effects_single && is_top == o.is_top
          && effects_wait_time == o.effects_wait_time && offsetX == o.offsetX && offsetY == o.offsetY && posType == o.posType
          && layerType == o.layerType && needTurn == o.needTurn && soundId == o.soundId
        : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>
    /// Makes a destroyed object and a missing one count as the same in Equals.
    /// </summary>
    private static GameObject? Live(GameObject? go) => go.IsAlive() ? go : null;

    /// <summary>
    /// Returns false only when it had to move the start. With the action at 300, a start of 120
    /// becomes 300, while 450 stays. A negative start is left alone and passes. The message appears
    /// only for a nonzero dt, so a plain recompute corrects silently.
    /// </summary>
    public override bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer)
    {
        var actionStart = skillData.ActionStart;
        if (actionStart > StartTime && StartTime >= 0)
        {
            StartTime = actionStart;
            if (dt != 0) Refuse("###特效指令的开始时间不能在动作开始之前！");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Copies cloneObj, not this order. With a skill, the copy joins the list for its own kind; if
    /// there is no such list it is still returned, but belongs to no list.
    /// </summary>
    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        var copy = CopyOf<EffectOrder>(cloneObj);
        if (skillData is not null) skillData.EffectListOf(copy.OrderType)?.Add(copy);
        return copy;
    }
}
