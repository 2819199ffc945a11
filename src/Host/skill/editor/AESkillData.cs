using Engine.Platform;
using Host.Skill.Editor.Orders;

namespace Host.Skill.Editor;

/// <summary>
/// The editor's skill: a skill row with its timeline of orders. Six kinds exist once per skill, the others
/// form lists whose order is the order of drawing, lookup and recomputation.
/// </summary>
public partial class AESkillData : SkillData, IFallback
{
    public ChargeOrder? chargeOrder;
    public MoveOrder? moveOrder;
    public ActionOrder? actionOrder;
    public BloodOrder? bloodOrder;
    public EndActionOrder? endActionOrder;
    public ReturnOrder? returnOrder;
    public List<ActionFrameSetOrder>? actionFrameSetOrders;
    public List<ShockOrder>? shockOrders;
    public List<SlowDownOrder>? slowDownOrders;
    public List<EffectOrder>? attackEffects;
    public List<EffectOrder>? hitEffects;
    public List<EffectOrder>? bulletEffects;
    public bool IsFoldOut;
    public bool IsMutiDamege;
    public bool IsSyncDelayDamege;
    public long doubleClickTime;
    public int hit_time;

    /// <summary>One order of each single kind with its defaults, and empty lists.</summary>
    public AESkillData()
    {
        chargeOrder = new ChargeOrder();
        moveOrder = new MoveOrder();
        actionOrder = new ActionOrder();
        bloodOrder = new BloodOrder();
        endActionOrder = new EndActionOrder();
        returnOrder = new ReturnOrder();
        actionFrameSetOrders = new();
        shockOrders = new();
        slowDownOrders = new();
        attackEffects = new();
        hitEffects = new();
        bulletEffects = new();
    }

    /// <summary>A copy of another skill with new orders (new identifiers); its id and hit time keep their defaults.</summary>
    public AESkillData(AESkillData cloneObj)
    {
        ArgumentNullException.ThrowIfNull(cloneObj);
        name_preview = cloneObj.name_preview;
        attack_dist_type = cloneObj.attack_dist_type;
        forwardOffset = cloneObj.forwardOffset;
        target_type = cloneObj.target_type;
        range_amount = cloneObj.range_amount;
        show_hit = cloneObj.show_hit;
        multistage_amount = cloneObj.multistage_amount;
        multistage_scale = (int[]?)cloneObj.multistage_scale?.Clone();
        skill_client_id = cloneObj.skill_client_id;
        Expression = cloneObj.Expression is null ? null : new SkillDataExpression(cloneObj.Expression);
        TotalTime = cloneObj.TotalTime;
        IsFoldOut = cloneObj.IsFoldOut;
        IsMutiDamege = cloneObj.IsMutiDamege;
        IsSyncDelayDamege = cloneObj.IsSyncDelayDamege;
        doubleClickTime = cloneObj.doubleClickTime;

        chargeOrder = CopyOf(cloneObj.chargeOrder);
        moveOrder = CopyOf(cloneObj.moveOrder);
        actionOrder = CopyOf(cloneObj.actionOrder);
        bloodOrder = CopyOf(cloneObj.bloodOrder);
        endActionOrder = CopyOf(cloneObj.endActionOrder);
        returnOrder = CopyOf(cloneObj.returnOrder);
        slowDownOrders = CopyAll(cloneObj.slowDownOrders);
        actionFrameSetOrders = CopyAll(cloneObj.actionFrameSetOrders);
        shockOrders = CopyAll(cloneObj.shockOrders);
        attackEffects = CopyAll(cloneObj.attackEffects);
        hitEffects = CopyAll(cloneObj.hitEffects);
        bulletEffects = CopyAll(cloneObj.bulletEffects);
    }

    private static T? CopyOf<T>(T? order) where T : AEOrderData => order is null ? null : AEOrderData.CopyOrder(order);

    private static List<T> CopyAll<T>(List<T>? orders) where T : AEOrderData =>
        orders is null ? new() : orders.Select(AEOrderData.CopyOrder).ToList();

    /// <summary>The time a move takes: 5000 over the client row's move speed, 200 without one.</summary>
    public float move_time => Expression is { move_speed: not 0 } e ? 5000f / e.move_speed : 200;

    /// <summary>The action's start, 0 without an action order.</summary>
    internal float ActionStart => actionOrder?.StartTime ?? 0;

    /// <summary>The lists in lookup order: frame sets, shakes, slow-downs, attack, hit and bullet effects.</summary>
    private IEnumerable<IList<AEOrderData>?> Lists()
    {
        yield return actionFrameSetOrders is null ? null : new OrderList<ActionFrameSetOrder>(actionFrameSetOrders);
        yield return shockOrders is null ? null : new OrderList<ShockOrder>(shockOrders);
        yield return slowDownOrders is null ? null : new OrderList<SlowDownOrder>(slowDownOrders);
        yield return attackEffects is null ? null : new OrderList<EffectOrder>(attackEffects);
        yield return hitEffects is null ? null : new OrderList<EffectOrder>(hitEffects);
        yield return bulletEffects is null ? null : new OrderList<EffectOrder>(bulletEffects);
    }

    /// <summary>The lists whose rules the action's cascade runs: shakes, slow-downs, attack, hit and bullet effects.</summary>
    internal IEnumerable<IEnumerable<AEOrderData>> HangingLists()
    {
        if (shockOrders is not null) yield return shockOrders;
        if (slowDownOrders is not null) yield return slowDownOrders;
        if (attackEffects is not null) yield return attackEffects;
        if (hitEffects is not null) yield return hitEffects;
        if (bulletEffects is not null) yield return bulletEffects;
    }

    /// <summary>The effect list of a kind, made when missing; none for a kind that is not an effect.</summary>
    internal List<EffectOrder>? EffectListOf(OrderType kind) => kind switch
    {
        OrderType.AttackEffect => attackEffects ??= new(),
        OrderType.HitEffect => hitEffects ??= new(),
        OrderType.BulletEffect => bulletEffects ??= new(),
        _ => null,
    };

    /// <summary>
    /// Checks, before anything changes, what the hit-time query of the damage-number and shake rules needs: an
    /// action order and the editor state. A clear error otherwise.
    /// </summary>
    internal void CheckHitTimeSources()
    {
        var asks = bloodOrder is not null || shockOrders is { Count: > 0 };
        if (!asks) return;
        if (actionOrder is null)
        {
            if (bloodOrder is not null) throw new InvalidOperationException($"###技能{id}的飘血指令需要动作指令");
            return;
        }
        actionOrder.EditorState();
    }

    /// <summary>The order with that identifier; <paramref name="index"/> becomes -1 for a single order, else its list position.</summary>
    public AEOrderData? GetOrderById(long id, ref int index)
    {
        foreach (var single in Singles())
            if (single?.Id == id)
            {
                index = -1;
                return single;
            }
        foreach (var list in Lists())
        {
            if (list is null) continue;
            for (var i = 0; i < list.Count; i++)
                if (list[i].Id == id)
                {
                    index = i;
                    return list[i];
                }
        }
        return null;
    }

    /// <summary>Every order of the skill, hidden ones included: the single orders, then the lists in lookup order.</summary>
    internal IEnumerable<AEOrderData> AllOrders()
    {
        foreach (var single in Singles())
            if (single is not null) yield return single;
        foreach (var list in Lists())
            if (list is not null)
                foreach (var order in list) yield return order;
    }

    /// <summary>The single orders in lookup order: charge, move, action, damage number, end action, return.</summary>
    private AEOrderData?[] Singles() => [chargeOrder, moveOrder, actionOrder, bloodOrder, endActionOrder, returnOrder];

    /// <summary>A new list of all orders in drawing order; hidden move and return orders are left out.</summary>
    public List<AEOrderData> GetTempAllData()
    {
        var all = new List<AEOrderData>(6 + Count(actionFrameSetOrders) + Count(shockOrders) + Count(slowDownOrders)
            + Count(attackEffects) + Count(hitEffects) + Count(bulletEffects));
        if (chargeOrder is not null) all.Add(chargeOrder);
        if (moveOrder is { IsHide: false }) all.Add(moveOrder);
        if (actionOrder is not null) all.Add(actionOrder);
        if (actionFrameSetOrders is not null) all.AddRange(actionFrameSetOrders);
        if (bloodOrder is not null) all.Add(bloodOrder);
        if (shockOrders is not null) all.AddRange(shockOrders);
        if (slowDownOrders is not null) all.AddRange(slowDownOrders);
        if (attackEffects is not null) all.AddRange(attackEffects);
        if (hitEffects is not null) all.AddRange(hitEffects);
        if (bulletEffects is not null) all.AddRange(bulletEffects);
        if (endActionOrder is not null) all.Add(endActionOrder);
        if (returnOrder is { IsHide: false }) all.Add(returnOrder);
        return all;
    }

    private static int Count<T>(List<T>? list) => list?.Count ?? 0;

    /// <summary>Removes the list order with that identifier; a single order is refused with its message.</summary>
    public bool DeleteMatchOrder(long orderId)
    {
        var refusal =
            chargeOrder?.Id == orderId ? "###蓄力指令不能删除,不需要蓄力可以将蓄力时间调整为0" :
            moveOrder?.Id == orderId ? "###移动指令不能删除" :
            actionOrder?.Id == orderId ? "###动作指令不能删除" :
            bloodOrder?.Id == orderId ? "###飘血指令不能删除" :
            endActionOrder?.Id == orderId ? "###收招指令不能删除" :
            returnOrder?.Id == orderId ? "###返回指令不能删除" : null;
        if (refusal is not null)
        {
            EngineLog.LogError(refusal);
            return false;
        }
        foreach (var list in Lists())
        {
            if (list is null) continue;
            for (var i = 0; i < list.Count; i++)
                if (list[i].Id == orderId)
                {
                    list.RemoveAt(i);
                    return true;
                }
        }
        return false;
    }
}
