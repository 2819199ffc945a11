/*
 * Holds the charge phase of a skill, which has a play time but no adjustable start; a skill keeps
 * one at most.
 */
namespace Host.Skill.Editor.Orders;

/// <summary>The charge before the skill moves; it keeps its start.</summary>
public sealed partial class ChargeOrder : AEOrderData
{
    public ChargeOrder()
    {
        OrderType = OrderType.Charge;
        PlayTime = 0;
        ModifyType = ModifyType.NoStartTime;
    }

    public override bool Equals(object? obj) => obj is ChargeOrder o ? SameTimes(o) : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>
    /// Only a null skill yields a copy; otherwise the refusal is reported and cloneObj itself comes
    /// back.
    /// </summary>
    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        if (skillData is null) return CopyOf<ChargeOrder>(cloneObj);
        Refuse("每个技能只能存在一个蓄力指令！！！");
        return cloneObj;
    }
}
