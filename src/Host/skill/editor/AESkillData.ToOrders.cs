/*
 * Converts a skill row, its client row and its effect rows into the timed orders that the editor
 * works on. ParseSkillToOrder checks its inputs, fills in defaults, then times the move, the
 * action and the hit moment in that order, because the shakes, damage number and effects are all
 * placed from the hit time. DealEffect matches effect ids with orders and FillFromRow copies the
 * row values. The end action, return and total time come last. Existing orders are reused, and the
 * defaults are written back into the client row.
 */
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.Stores;

namespace Host.Skill.Editor;

public partial class AESkillData
{
    /// <summary>
    /// The placeholder takes the effect's effects_name.
    /// </summary>
    private const string EffectPrefabPath = "Assets/ArtResources/Z_Effect/Prefab/Role/Skill/{0}.prefab";

    /// <summary>
    /// Fills the orders from the skill row, its client row and the effect rows it names. What the conversion
    /// needs (the client row, its id arrays and shake entries, the editor state) is checked first, so a skill
    /// that cannot be converted is left as it was. The two flags are the callers' and are not read.
    /// </summary>
    public void ParseSkillToOrder(bool isAdd, bool isModify)
    {
        var e = Expression ?? throw new InvalidOperationException($"###技能{id}没有客户端行(Expression)，不能转换为指令");
        if (e.effects_action is null || e.effects_hit is null || e.effects_bullet is null)
            throw new InvalidOperationException($"###技能{id}的客户端行缺少特效id数组(effects_action/effects_hit/effects_bullet)");
        CheckShakeEntries(e);
        var action = actionOrder ?? new ActionOrder();
        // The editor state is fetched while the action is still only a local, so a failure here
        // does not leave a new action order on the skill.
        var state = action.EditorState();

        // The flag is only raised here; an amount of 1 leaves it as it was.
        if (multistage_amount > 1) IsMutiDamege = true;
        // Zero counts as unset in these three fields. The defaults go into the client row itself,
        // so they remain there after the conversion.
        if (e.move_speed == 0) e.move_speed = 20;
        if (e.blood_delay_time == 0) e.blood_delay_time = 100;
        if (e.float_style == 0) e.float_style = 2;

        // Only missing orders are created, so references to existing ones stay valid across
        // repeated conversions.
        var charge = chargeOrder ??= new ChargeOrder();
        var move = moveOrder ??= new MoveOrder();
        actionOrder = action;
        var blood = bloodOrder ??= new BloodOrder();
        var end = endActionOrder ??= new EndActionOrder();
        var back = returnOrder ??= new ReturnOrder();

        charge.PlayTime = e.charge_time;

        var hidden = attack_dist_type is 0 or 2;
        move.PlayTime = hidden ? 0 : 100;
        move.MoveType = e.rush_type;
        // The move's start time is read for the action's start below, so its rule has to run
        // first.
        move.CheckStartTime(9999999, this, 0, false);

        var merge = state.GetCurMergeInfo();
        // An empty name or "none" becomes "attack" in the client row too, not just in the order.
        if (string.IsNullOrEmpty(e.actions) || e.actions == "none") e.actions = "attack";
        action.actions = e.actions;
        // A play time of 2 is used when there is no merge info to ask.
        action.PlayTime = merge?.GetAnimTimeByName(e.actions) ?? 2;
        // With a hidden move the action starts exactly at the move's start; otherwise it starts
        // 100 later.
        action.StartTime = move.StartTime + move.PlayTime;
        // The hit time is asked for once the action has its name, play time and start. This one
        // value is then shared by everything below that is placed from the hit.
        var hitTime = action.GetCurSkillHitTime();
        hit_time = hitTime;

        actionFrameSetOrders ??= new();

        if (e.shock is { } shakes)
        {
            var orders = shockOrders ??= new();
            for (var i = 0; i < shakes.Count; i++)
            {
                // Entry i fills order i, and an order is added only when the list has run out. An
                // entry [50, 200, 3, 4, 10] with a hit time of 300 gives a shake that starts at
                // 350 and plays for 200.
                if (i == orders.Count) orders.Add(new ShockOrder());
                var shake = orders[i];
                var entry = shakes[i];
                shake.shock_delay = entry[0];
                shake.PlayTime = entry[1];
                shake.shock_range_x = entry[2];
                shake.shock_range_y = entry[3];
                shake.shock_rate = entry[4];
                shake.StartTime = shake.shock_delay + hitTime;
            }
        }

        blood.blood_delay_time = e.blood_delay_time;
        // With the action at 100, a hit time of 300 and the default delay of 100, the damage
        // number starts at 500.
        blood.StartTime = action.StartTime + hitTime + blood.blood_delay_time;
        blood.IsMutiDamege = IsMutiDamege;
        blood.multistage_amount = multistage_amount;
        blood.mul_interval = e.mul_interval;

        // The three calls take their start from the same action order. A list is created only when
        // its id array has entries, so readers must expect a null list.
        if (e.effects_action.Length > 0) DealEffect(e.effects_action, OrderType.AttackEffect, action, attackEffects ??= new(), hitTime);
        if (e.effects_bullet.Length > 0) DealEffect(e.effects_bullet, OrderType.BulletEffect, action, bulletEffects ??= new(), hitTime);
        if (e.effects_hit.Length > 0) DealEffect(e.effects_hit, OrderType.HitEffect, action, hitEffects ??= new(), hitTime);

        end.actions_time = e.actions_time;
        end.CheckStartTime(999999, this, 0, false);
        // Set after the start rule has run, so the play time equals actions_time whatever the rule
        // did to it.
        end.PlayTime = end.actions_time;

        back.PlayTime = 100;
        back.CheckStartTime(9999999, this, 0, false);

        // Must follow the action and return timing above, since the total is the later of their
        // two ends.
        TotalTime = TimelineTotalTime();
        move.IsHide = back.IsHide = hidden;
    }

    /// <summary>The skill's total time as its orders give it: the later end of the return and of the action.</summary>
    internal int TimelineTotalTime() =>
        Math.Max((int)((returnOrder?.StartTime ?? 0) + (returnOrder?.PlayTime ?? 0)), (int)(ActionStart + (actionOrder?.PlayTime ?? 0)));

    private void CheckShakeEntries(SkillDataExpression e)
    {
        // A null list is accepted and means there are no shakes. A null entry is reported as
        // having 0 numbers, and numbers beyond the fifth are allowed but not read.
        if (e.shock is null) return;
        for (var i = 0; i < e.shock.Count; i++)
            if (e.shock[i] is not { Length: >= 5 })
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "###技能{0}的震屏第{1}项有{2}个数，应为5个(延迟,时长,x,y,频率)", id, i, e.shock[i]?.Length ?? 0));
    }

    /// <summary>
    /// Fills <paramref name="effectOrders"/> from the effect ids that have a row: the k-th such id reuses the
    /// k-th order of the list (which keeps its kind) or appends a new one. Ids of 0 or without a row are passed
    /// over. Yields the latest effect end.
    /// </summary>
    private int DealEffect(int[] effects, OrderType orderType, AEOrderData order, List<EffectOrder> effectOrders, int hitTime)
    {
        var latest = 0f;
        // Counts only the ids that have a row, so it can lag behind the array index: with ids [0,
        // 7, 9] and no row for 7, effect 9 fills order 0.
        var k = 0;
        foreach (var effectId in effects)
        {
            if (effectId == 0) continue;
            var row = MyStaticEffect.GetData(effectId);
            if (row is null) continue;
            if (k == effectOrders.Count) effectOrders.Add(new EffectOrder(orderType));
            var effect = effectOrders[k++];
            // Must come before the lines below, which read the name, delay and play time it sets.
            FillFromRow(effect, row, hitTime);

            var path = string.Format(CultureInfo.InvariantCulture, EffectPrefabPath, effect.effects_name);
            // An object that is still alive is kept. If none can be found the error is logged and
            // the order still gets its times.
            if (!effect.effectGo.IsAlive()) effect.effectGo = EffectObjects.Of(path);
            if (!effect.effectGo.IsAlive()) EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "特效文件路径错误：{0}", path));

            // The delay already includes the hit time when relative is 0: an action at 100, a row
            // delay of 50 and a hit time of 300 give a delay of 350 and a start of 450.
            effect.StartTime = order.StartTime + effect.effects_delay_time;
            var end = effect.StartTime + effect.PlayTime + (effect.relative == 0 ? hitTime : 0);
            latest = Math.Max(latest, end);
        }
        return (int)latest;
    }

    private static void FillFromRow(EffectOrder effect, EffectData row, int hitTime)
    {
        // A negative id marks the effect as newly created even when the row's own flag is not set.
        effect.IsNewCreate = row.IsNewCreate || row.id < 0;
        effect.id = row.id;
        effect.link_id = row.link_id;
        effect.relative = row.relative;
        // For relative 0 the row's delay counts from the hit, while the order's counts from the
        // action start. The two fields share a name but then differ by the hit time, so neither
        // can be copied over the other directly.
        effect.effects_delay_time = row.effects_delay_time + (row.relative == 0 ? hitTime : 0);
        effect.effects_name = row.effects_name;
        effect.effects_loop = row.effects_loop;
        effect.effects_hang1 = row.effects_hang1;
        effect.effects_hang2 = row.effects_hang2;
        effect.binding = row.binding;
        effect.offset = row.offset;
        effect.angle_my = row.angle_my;
        effect.angle_other = row.angle_other;
        effect.mask_hide = row.mask_hide;
        effect.is_link = row.is_link;
        effect.vary_hide = row.vary_hide;
        effect.effects_single = row.effects_single;
        effect.is_top = row.is_top;
        effect.effects_wait_time = row.effects_wait_time;
        effect.effects_end_wait_time = row.effects_end_wait_time;
        effect.move_time = row.move_time;
        effect.bullet_speed = row.bullet_speed;
        effect.offsetX = row.offsetX;
        effect.offsetY = row.offsetY;
        effect.posType = row.posType;
        effect.layerType = row.layerType;
        effect.needTurn = row.needTurn;
        effect.soundId = row.soundId;
        // The row's effects_play_time becomes the order's PlayTime, the value that the effect end
        // calculations read.
        effect.PlayTime = row.effects_play_time;
    }
}
