/*
 * Holds the move phase of a skill, placed directly after the charge; neither of its times is open
 * to editing.
 */
namespace Host.Skill.Editor.Orders;

/// <summary>The move to the target; it starts when the charge ends.</summary>
public sealed partial class MoveOrder : AEOrderData
{
    /// <summary>The labels of <see cref="MoveType"/> by value.</summary>
    public static IReadOnlyList<string> MoveTypeSelect { get; } = ["跑", "冲刺"];

    public bool IsHide;
    public int change_direction = 1;
    /// <summary>
    /// An index into MoveTypeSelect, so 0 and 1 are the values with a label.
    /// </summary>
    public int MoveType;

    public MoveOrder()
    {
        OrderType = OrderType.Move;
        PlayTime = 100;
        ModifyType = ModifyType.None;
    }

    public override bool Equals(object? obj) => obj is MoveOrder o
        ? SameTimes(o) && IsHide == o.IsHide && MoveType == o.MoveType && change_direction == o.change_direction
        : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>
    /// Derives the start afresh on each call: a charge starting at 0 and lasting 500 puts the move
    /// at 500, and no charge puts it at 0.
    /// </summary>
    public override bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer)
    {
        var charge = skillData.chargeOrder;
        StartTime = charge is null ? 0 : charge.StartTime + charge.PlayTime;
        return true;
    }

    /// <summary>
    /// With a skill given, nothing is added and the caller gets cloneObj back, not a new order.
    /// </summary>
    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        if (skillData is null) return CopyOf<MoveOrder>(cloneObj);
        Refuse("每个技能只能存在一个移动指令！！！");
        return cloneObj;
    }
}
