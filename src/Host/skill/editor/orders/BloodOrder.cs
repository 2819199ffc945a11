/*
 * Ties the damage number to the action: the check moves a start that is too early and stores the
 * remaining distance as the delay.
 */
namespace Host.Skill.Editor.Orders;

/// <summary>The damage number; it may not show before the action's hit time.</summary>
public sealed partial class BloodOrder : AEOrderData
{
    public float blood_delay_time;
    public bool IsMutiDamege;
    public int multistage_amount = 1;
    public int[]? mul_interval = [0];

    public BloodOrder()
    {
        OrderType = OrderType.Blood;
        PlayTime = 50;
        ModifyType = ModifyType.NoPlayTime;
    }

    public override bool Equals(object? obj) => obj is BloodOrder o ? SameTimes(o) && blood_delay_time == o.blood_delay_time : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>
    /// The memberwise copy shares the array, so without this an edit to one order's intervals would
    /// show in the other.
    /// </summary>
    protected override void CopyOwnedParts() => mul_interval = (int[]?)mul_interval?.Clone();

    public override bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer)
    {
        // The limit needs the action and the editor state behind its hit time; lacking either,
        // this throws.
        var action = skillData.actionOrder ?? throw new InvalidOperationException("###飘血指令需要技能的动作指令");
        var limit = action.StartTime + action.GetCurSkillHitTime();
        if (limit > StartTime && StartTime >= 0)
        {
            StartTime = limit;
            blood_delay_time = 0;
            // Only a drag reports the move; a cascade with dt 0 corrects silently.
            if (dt != 0) Refuse("###飘血指令必须在Model_Attr的当前技能的hit_time之后！");
            return false;
        }
        // With the limit at 300, a start of 450 gives a delay of 150.
        blood_delay_time = StartTime - limit;
        return true;
    }

    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        if (skillData is null) return CopyOf<BloodOrder>(cloneObj);
        Refuse("每个技能只能存在一个飘血指令！！！");
        // Returns the order passed in, not a copy, and leaves the skill unchanged.
        return cloneObj;
    }
}
