namespace Host.Skill.Editor.Orders;

/// <summary>A screen shake; its start counts from the start of the skill.</summary>
public sealed partial class ShockOrder : AEOrderData
{
    public float shock_delay;
    public int shock_range_x;
    public int shock_range_y;
    public int shock_rate;

    /// <summary>How many shakes the skill held when this one was cloned into it.</summary>
    public int hitIndex;

    public ShockOrder()
    {
        OrderType = OrderType.DelayShock;
        PlayTime = 300;
        ModifyType = ModifyType.All;
    }

    public override bool Equals(object? obj) => obj is ShockOrder o
        ? SameTimes(o) && shock_delay == o.shock_delay && shock_range_x == o.shock_range_x && shock_range_y == o.shock_range_y
          && shock_rate == o.shock_rate && hitIndex == o.hitIndex
        : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>Moves nothing; the hit-time query runs for the editor state's message.</summary>
    public override bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer)
    {
        skillData.actionOrder?.GetCurSkillHitTime();
        return true;
    }

    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        var copy = CopyOf<ShockOrder>(cloneObj);
        if (skillData is not null)
        {
            var shakes = skillData.shockOrders ??= new();
            copy.hitIndex = shakes.Count;
            shakes.Add(copy);
        }
        return copy;
    }
}
