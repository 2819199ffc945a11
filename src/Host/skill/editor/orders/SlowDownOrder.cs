/*
 * Holds one slow-down of a skill, keeping its start on the skill timeline and its delay relative
 * to the action in step.
 */
namespace Host.Skill.Editor.Orders;

/// <summary>A slow-down of the game while the skill plays; it may not start before the action.</summary>
public sealed partial class SlowDownOrder : AEOrderData
{
    public float scale_delay;
    public int scale_rate;

    public SlowDownOrder()
    {
        OrderType = OrderType.SlowDown;
        PlayTime = 200;
        ModifyType = ModifyType.All;
    }

    public override bool Equals(object? obj) => obj is SlowDownOrder o
        ? SameTimes(o) && scale_delay == o.scale_delay && scale_rate == o.scale_rate
        : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>
    /// With the action at 300, a start of 450 gives scale_delay 150 and true; a start of 100 is
    /// moved to 300 with delay 0 and false. The refusal is reported whatever dt is.
    /// </summary>
    public override bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer)
    {
        var actionStart = skillData.ActionStart;
        if (actionStart > StartTime && StartTime >= 0)
        {
            StartTime = actionStart;
            scale_delay = 0;
            Refuse("###施法减速指令的开始时间不能在动作开始之前！");
            return false;
        }
        scale_delay = StartTime - actionStart;
        return true;
    }

    /// <summary>
    /// The copy joins the skill's list, which is created for the first one; without a skill it
    /// stands alone.
    /// </summary>
    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        var copy = CopyOf<SlowDownOrder>(cloneObj);
        if (skillData is not null) (skillData.slowDownOrders ??= new()).Add(copy);
        return copy;
    }
}
