using Engine.Json;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.Stores;

namespace Host.Skill.Editor;

public partial class AESkillData
{
    /// <summary>
    /// Writes the orders back into the client row and into new effect rows of the effect store; with
    /// <paramref name="isSave"/> each effect row is also saved. What it needs (the client row, the end action,
    /// the editor state when there is an action) is checked first, so a failed conversion changes nothing.
    /// </summary>
    public void ParseToSkill(bool isSave)
    {
        var e = Expression ?? throw new InvalidOperationException($"###技能{id}没有客户端行(Expression)，不能保存指令");
        var end = endActionOrder ?? throw new InvalidOperationException($"###技能{id}缺少收招指令，不能保存指令");
        actionOrder?.EditorState();

        if (chargeOrder is not null) e.charge_time = (int)chargeOrder.PlayTime;
        if (moveOrder is not null) e.rush_type = moveOrder.MoveType;

        var start = 0f;
        var hitTime = 0;
        if (actionOrder is not null)
        {
            e.actions = actionOrder.actions;
            start = actionOrder.StartTime;
            hitTime = actionOrder.GetCurSkillHitTime();
            hit_time = hitTime;
        }

        if (shockOrders is { Count: > 0 } shakes)
            e.shock = shakes.Select(s => new[] { (int)(s.StartTime - hitTime), (int)s.PlayTime, s.shock_range_x, s.shock_range_y, s.shock_rate }).ToList();

        if (bloodOrder is not null)
        {
            e.blood_delay_time = (int)(bloodOrder.StartTime - ActionStart - hitTime);
            multistage_amount = bloodOrder.multistage_amount;
            e.mul_interval = bloodOrder.mul_interval;
        }

        var attackSlots = new int[6];
        var hitSlots = new int[3];
        var bullets = new List<int>();
        foreach (var effect in attackEffects ?? []) Place(ToRow(effect, OrderType.AttackEffect, start, hitTime, isSave), attackSlots);
        foreach (var effect in hitEffects ?? []) Place(ToRow(effect, OrderType.HitEffect, start, hitTime, isSave), hitSlots);
        foreach (var effect in bulletEffects ?? []) bullets.Add(ToRow(effect, OrderType.BulletEffect, start, hitTime, isSave).id);

        e.actions_time = end.actions_time;
        e.effects_action = attackSlots;
        e.effects_hit = hitSlots;
        e.effects_bullet = bullets.ToArray();
    }

    /// <summary>The id into the first free slot; with none free it is not listed.</summary>
    private static void Place(EffectData row, int[] slots)
    {
        var free = Array.IndexOf(slots, 0);
        if (free >= 0) slots[free] = row.id;
    }

    /// <summary>
    /// A new effect row for the order, put into the effect store. Its delay counts from the action start, or
    /// with <c>relative</c> 0 from the hit time, as the conversion to orders reads it back.
    /// </summary>
    private static EffectData ToRow(EffectOrder effect, OrderType kind, float start, int hitTime, bool isSave)
    {
        var row = new EffectData { id = effect.id, link_id = effect.link_id };
        MyStaticEffect.EffectDataDic[row.id] = row;
        row.type = kind == OrderType.BulletEffect ? 2 : 1;
        row.relative = effect.relative;
        row.effects_delay_time = (int)(effect.relative != 0 ? effect.StartTime - start : effect.StartTime - start - hitTime);
        row.effects_play_time = (int)effect.PlayTime;
        row.effects_wait_time = effect.effects_wait_time;
        row.effects_name = effect.effects_name;
        row.effects_loop = effect.effects_loop;
        row.effects_hang1 = effect.effects_hang1;
        row.effects_hang2 = effect.effects_hang2;
        row.binding = effect.binding;
        row.offset = effect.offset;
        row.angle_my = effect.angle_my;
        row.angle_other = effect.angle_other;
        row.mask_hide = effect.mask_hide;
        row.is_link = effect.is_link;
        row.vary_hide = effect.vary_hide;
        row.effects_single = effect.effects_single;
        row.effects_end_wait_time = effect.effects_end_wait_time;
        row.move_time = effect.move_time;
        row.bullet_speed = effect.bullet_speed;
        row.is_top = effect.is_top;
        row.offsetX = effect.offsetX;
        row.offsetY = effect.offsetY;
        row.posType = effect.posType;
        row.layerType = effect.layerType;
        row.needTurn = effect.needTurn;
        row.soundId = effect.soundId;
        row.IsNewCreate = effect.IsNewCreate || effect.id < 0;
        if (isSave) row.Save();
        return row;
    }

    /// <summary>
    /// Writes the skill row, without its client row and orders, to "{skill folder}/{id}.json". The skill type chosen
    /// in the skill panel is written with it: a row without it would read back as the default type.
    /// </summary>
    public void SaveSkillData()
    {
        var row = new SkillData
        {
            IsNewCreate = IsNewCreate,
            id = id,
            name_preview = name_preview,
            attack_dist_type = attack_dist_type,
            forwardOffset = forwardOffset,
            target_type = target_type,
            range_amount = range_amount,
            show_hit = show_hit,
            multistage_amount = multistage_amount,
            multistage_scale = multistage_scale,
            skill_client_id = skill_client_id,
            TotalTime = TotalTime,
            skillType = skillType,
        };
        RowFiles.Save(MyStaticSkill.SkillPath, id, FieldJson.Write(row), "资源保存成功:{0}");
    }
}
