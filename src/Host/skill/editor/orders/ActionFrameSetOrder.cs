/*
 * Keeps its start from preceding the action and derives its shown duration from the speed factor.
 * ActionOrder reads the same factor when it cascades, to lengthen or shorten its own shown time.
 */
namespace Host.Skill.Editor.Orders;

/// <summary>
/// A change of the action animation's speed over the order's span: <see cref="times"/> 1 leaves it, below 1
/// stretches it, above 1 shortens it.
/// </summary>
public sealed partial class ActionFrameSetOrder : AEOrderData
{
    public float times = 1;

    public ActionFrameSetOrder()
    {
        OrderType = OrderType.ActionFrameSet;
        PlayTime = 100;
        ModifyType = ModifyType.All;
    }

    /// <summary>
    /// TimelineSnapshot finds edited orders through this comparison, so it has to include the
    /// factor.
    /// </summary>
    public override bool Equals(object? obj) => obj is ActionFrameSetOrder o ? SameTimes(o) && times == o.times : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    public override bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer)
    {
        var actionStart = skillData.ActionStart;
        // With the action at 200, a start of 150 moves to 200 and the check returns false; a
        // negative start is not moved.
        if (actionStart > StartTime && StartTime >= 0)
        {
            StartTime = actionStart;
            Refuse("###动作帧的开始时间不能在动作开始之前");
            return false;
        }
        ShowPlayTime = times is 0 or 1 ? PlayTime : PlayTime / times;
        return true;
    }

    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        var copy = CopyOf<ActionFrameSetOrder>(cloneObj);
        // The list may be null until the first order is added.
        if (skillData is not null) (skillData.actionFrameSetOrders ??= new()).Add(copy);
        return copy;
    }
}
