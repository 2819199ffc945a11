namespace Host.Skill.Editor.Orders;

/// <summary>The return to the start position; it starts when the end action ends.</summary>
public sealed partial class ReturnOrder : AEOrderData
{
    public bool IsHide;

    public ReturnOrder()
    {
        OrderType = OrderType.ReturnPos;
        PlayTime = 200;
        ModifyType = ModifyType.All;
    }

    public override bool Equals(object? obj) => obj is ReturnOrder o ? SameTimes(o) && IsHide == o.IsHide : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    public override bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer)
    {
        var end = skillData.endActionOrder;
        StartTime = end is null ? 0 : end.StartTime + end.PlayTime;
        return true;
    }

    /// <summary>Into a skill: refused, and nothing is yielded.</summary>
    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        if (skillData is null) return CopyOf<ReturnOrder>(cloneObj);
        Refuse("每个技能只能存在一个返回指令！！！");
        return null;
    }
}
