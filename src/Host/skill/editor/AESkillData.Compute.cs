using Host.Skill.Editor.Orders;

namespace Host.Skill.Editor;

public partial class AESkillData
{
    /// <summary>
    /// Reruns every start-time rule in the fixed order (charge, move, action, damage number, frame sets, shakes,
    /// slow-downs, attack, hit and bullet effects, end action, return) and appends to <paramref name="fallbackVos"/>
    /// one entry for each order that a rule changed, holding the order as it was. The action's rule runs without
    /// its cascade. What the hit-time query needs is checked first, so a missing editor state changes nothing.
    /// </summary>
    public void ComputeAllOrder(List<FallbackVo> fallbackVos)
    {
        ArgumentNullException.ThrowIfNull(fallbackVos);
        CheckHitTimeSources();
        Recompute(chargeOrder, fallbackVos, false);
        Recompute(moveOrder, fallbackVos, false);
        Recompute(actionOrder, fallbackVos, true);
        Recompute(bloodOrder, fallbackVos, false);
        RecomputeAll(actionFrameSetOrders, fallbackVos);
        RecomputeAll(shockOrders, fallbackVos);
        RecomputeAll(slowDownOrders, fallbackVos);
        RecomputeAll(attackEffects, fallbackVos);
        RecomputeAll(hitEffects, fallbackVos);
        RecomputeAll(bulletEffects, fallbackVos);
        Recompute(endActionOrder, fallbackVos, false);
        Recompute(returnOrder, fallbackVos, false);
    }

    private void RecomputeAll<T>(List<T>? orders, List<FallbackVo> fallbackVos) where T : AEOrderData
    {
        if (orders is null) return;
        for (var i = 0; i < orders.Count; i++) Recompute(orders[i], fallbackVos, false);
    }

    private void Recompute(AEOrderData? order, List<FallbackVo> fallbackVos, bool engineComputer)
    {
        if (order is null) return;
        var snapshot = order.Clone(order, null)!;
        snapshot.Id = order.Id;
        order.CheckStartTime(999999, this, 0, engineComputer);
        if (!snapshot.Equals(order)) fallbackVos.Add(new FallbackVo(this, Operation.Modify, snapshot, "", -1));
    }

    /// <summary>
    /// The skill's length: the charge, move, action, end action and return one after the other (the action
    /// starting no earlier than it does), or the latest end of an effect when that is later.
    /// </summary>
    public int ComputeTotalTime()
    {
        var charge = Need(chargeOrder, "蓄力");
        var move = Need(moveOrder, "移动");
        var action = Need(actionOrder, "动作");
        var end = Need(endActionOrder, "收招");
        var back = Need(returnOrder, "返回");
        var start = Math.Max(charge.PlayTime + move.PlayTime, action.StartTime);
        var total = start + action.PlayTime + end.PlayTime + back.PlayTime;
        total = Math.Max(total, LatestEnd(attackEffects));
        total = Math.Max(total, LatestEnd(hitEffects));
        total = Math.Max(total, LatestEnd(bulletEffects));
        return (int)total;
    }

    private static float LatestEnd(List<EffectOrder>? effects)
    {
        var latest = 0f;
        if (effects is not null)
            foreach (var e in effects) latest = Math.Max(latest, e.StartTime + e.PlayTime);
        return latest;
    }

    /// <summary>When the next skill of a chain may start: the end of the end action.</summary>
    public int GetNextSkillDelayTime()
    {
        var end = Need(endActionOrder, "收招");
        return (int)(end.StartTime + end.PlayTime);
    }

    private T Need<T>(T? order, string kind) where T : AEOrderData =>
        order ?? throw new InvalidOperationException($"###技能{id}缺少{kind}指令");
}
