/*
 * Holds the closing action of a skill, whose start is derived from the blood order and whose
 * length the panel keeps in both actions_time and PlayTime.
 */
namespace Host.Skill.Editor.Orders;

/// <summary>The end action; it starts with the damage number.</summary>
public sealed partial class EndActionOrder : AEOrderData
{
    public int actions_time = 200;

    public EndActionOrder()
    {
        OrderType = OrderType.EndAction;
        PlayTime = 200;
        ModifyType = ModifyType.All;
    }

    public override bool Equals(object? obj) => obj is EndActionOrder o ? SameTimes(o) && actions_time == o.actions_time : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>
    /// Overwrites StartTime on each call, with 0 when there is no blood order, so a dragged
    /// position is lost; a nonzero dt only adds the message.
    /// </summary>
    public override bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer)
    {
        StartTime = skillData.bloodOrder?.StartTime ?? 0;
        if (dt != 0) Refuse("###收招动作由受击，飘血和多段伤害攻击间隔共同决定,不能拖动!");
        return true;
    }

    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        if (skillData is null) return CopyOf<EndActionOrder>(cloneObj);
        Refuse("每个技能只能存在一个收招指令！！！");
        return cloneObj;
    }
}
