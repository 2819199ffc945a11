/*
 * Pins down with fixed numbers how a skill's client row becomes timeline orders
 * (ParseSkillToOrder) and how orders are written back to the row and the effect store
 * (ParseToSkill). Skill builds a convertible skill without effects, and Row adds an effect to the
 * static store that the row's id lists refer to. Both conversions need the editor state, so tests
 * call AddEditor first, except the one that checks the failure without it. The last test covers
 * SaveSkillData, which writes the skill's own row to disk.
 */
using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Host.Skill;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.Stores;

namespace Host.Tests.Skill.Editor;

public class ConversionTests : TimelineTestBase
{
    /// <summary>
    /// With the defaults the charge takes 150 and the visible move 100, so the action starts at
    /// 250. The effect lists hold only zeros or nothing, so a test sees just the effects it adds.
    /// </summary>
    private static AESkillData Skill(int attackDistType = 1, SkillDataExpression? client = null) => new()
    {
        id = 101,
        attack_dist_type = attackDistType,
        Expression = client ?? new SkillDataExpression
        {
            id = 101, charge_time = 150, actions = "skill01", actions_time = 300,
            effects_action = [0, 0, 0, 0, 0, 0], effects_hit = [0, 0, 0], effects_bullet = [],
        },
    };

    /// <summary>
    /// Writes straight into the static store under the id. A test still has to put the id into one
    /// of the row's effect lists for the conversion to find it.
    /// </summary>
    private static EffectData Row(int id, int delay = 40, int relative = 1, int playTime = 600) =>
        MyStaticEffect.EffectDataDic[id] = new EffectData { id = id, effects_name = "fx" + id, effects_delay_time = delay, relative = relative, effects_play_time = playTime };

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_standing_attack_hides_the_move_and_the_return(int attackDistType, bool hidden)
    {
        AddEditor();
        var skill = Skill(attackDistType);

        skill.ParseSkillToOrder(false, false);

        Assert.Equal((hidden, hidden), (skill.moveOrder!.IsHide, skill.returnOrder!.IsHide));
        // A hidden move also loses its duration, so the action starts at 150 instead of 250.
        Assert.Equal(hidden ? 0 : 100, skill.moveOrder.PlayTime);
        Assert.Equal((150f, 150f + skill.moveOrder.PlayTime), (skill.moveOrder.StartTime, skill.actionOrder!.StartTime));
        // The return follows the end action by the row's actions_time of 300.
        Assert.Equal(skill.endActionOrder!.StartTime + 300, skill.returnOrder.StartTime);
        // The total counts 100 from the start of the return even when the return is hidden.
        Assert.Equal((int)(skill.returnOrder.StartTime + 100), skill.TotalTime);
    }

    /// <summary>
    /// The three spellings of a missing action have to end alike: the text none, an empty string
    /// and null.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("")]
    [InlineData(null)]
    public void An_action_of_none_becomes_attack_with_the_animation_time_2(string? actions)
    {
        AddEditor();
        var skill = Skill();
        skill.Expression!.actions = actions;

        skill.ParseSkillToOrder(false, false);

        // The replacement name is written back into the row as well as into the order, so both
        // have to be checked.
        Assert.Equal(("attack", "attack", 2f), (skill.Expression.actions, skill.actionOrder!.actions, skill.actionOrder.PlayTime));
    }

    [Fact]
    public void The_first_conversion_writes_the_client_row_defaults_and_times_the_damage_number_and_end_action()
    {
        AddEditor();
        var skill = Skill();
        skill.multistage_amount = 3;
        skill.Expression!.mul_interval = [100, 100];

        // The first argument asks for the defaults of a first conversion. The fixture sets none of
        // move_speed, blood_delay_time and float_style, so the values below come from the
        // conversion.
        skill.ParseSkillToOrder(true, false);

        var e = skill.Expression;
        Assert.Equal((20, 100, 2), (e.move_speed, e.blood_delay_time, e.float_style));
        var blood = skill.bloodOrder!;
        // 250 is the action's start (charge 150 plus move 100), and the default blood delay of 100
        // is added to it. The amount of 3 turns on multi-stage damage for the order and the skill.
        Assert.Equal((250f + 100f, 100f, true, 3), (blood.StartTime, blood.blood_delay_time, blood.IsMutiDamege, blood.multistage_amount));
        Assert.True(skill.IsMutiDamege);
        // The order holds the row's own array, so a change made through one is seen through the
        // other.
        Assert.Same(e.mul_interval, blood.mul_interval);
        Assert.Equal((350f, 300f, 300), (skill.endActionOrder!.StartTime, skill.endActionOrder.PlayTime, skill.endActionOrder.actions_time));
    }

    [Fact]
    public void An_attack_effect_after_a_gap_becomes_the_first_attack_order_and_stays_one_when_converted_again()
    {
        AddEditor();
        Row(501, delay: 40);
        var skill = Skill();
        // The leading 0 is an empty slot. It is skipped and makes no order, so 501 becomes the
        // first attack order.
        skill.Expression!.effects_action = [0, 501, 0, 0, 0, 0];

        skill.ParseSkillToOrder(false, false);
        // The second run must refill the order made by the first; appending would leave two and
        // break the Single check.
        skill.ParseSkillToOrder(false, false);

        var effect = Assert.Single(skill.attackEffects!);
        Assert.Equal((501, OrderType.AttackEffect, "fx501"), (effect.id, effect.OrderType, effect.effects_name));
        // The start is counted from the action: 250 + 40 = 290. The play time comes straight from
        // the effect row.
        Assert.Equal((skill.actionOrder!.StartTime + 40, 600f), (effect.StartTime, effect.PlayTime));
        // The order holds no scene object, so an error names the prefab path built from
        // effects_name. The next test gives the order its object and expects no such error.
        Assert.Contains("特效文件路径错误：Assets/ArtResources/Z_Effect/Prefab/Role/Skill/fx501.prefab", ErrorsLogged);
    }

    [Fact]
    public void Ids_without_a_row_are_passed_over_and_an_effect_with_its_object_logs_nothing()
    {
        AddEditor();
        Row(700, delay: 0, relative: 0);
        var skill = Skill();
        // 999 has no row in the store and makes no order, so 700 takes the first place in the
        // list.
        skill.Expression!.effects_bullet = [999, 700];
        // This order is already in the list, so the conversion fills it in and leaves its scene
        // object in place.
        skill.bulletEffects!.Add(new EffectOrder(OrderType.BulletEffect) { effectGo = new GameObject("fx700") });

        skill.ParseSkillToOrder(false, false);

        var bullet = Assert.Single(skill.bulletEffects);
        Assert.Equal((700, 0), (bullet.id, bullet.relative));
        Assert.DoesNotContain(ErrorsLogged, l => l.StartsWith("特效文件路径错误"));
    }

    [Fact]
    public void Two_shakes_in_the_row_overwrite_the_first_two_of_three_shake_orders()
    {
        AddEditor();
        var skill = Skill();
        // The third order has a start and rate of its own, to show that it survives a row with
        // only two shakes.
        for (var i = 0; i < 3; i++) skill.shockOrders!.Add(new ShockOrder { StartTime = 900 + i, shock_rate = 7 });
        skill.Expression!.shock = [[100, 300, 5, 6, 30], [400, 200, 1, 2, 3]];

        skill.ParseSkillToOrder(false, false);

        // The five numbers of a shake go in order to start, play time, range x, range y and rate.
        // The list is not cut to the row's length: the third order keeps 902 and 7.
        Assert.Equal([(100f, 300f, 5, 6, 30), (400f, 200f, 1, 2, 3), (902f, 300f, 0, 0, 7)],
            skill.shockOrders!.Select(s => (s.StartTime, s.PlayTime, s.shock_range_x, s.shock_range_y, s.shock_rate)));
    }

    public static TheoryData<string> Conversions() => ["to orders", "to rows"];

    /// <summary>
    /// ParseToSkill is asked to save too, so that a failing conversion can also be checked for
    /// files it must not have written.
    /// </summary>
    private static void Convert(AESkillData skill, string which)
    {
        if (which == "to orders") skill.ParseSkillToOrder(false, false);
        else skill.ParseToSkill(true);
    }

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Without_the_editor_state_a_conversion_fails_clearly_and_changes_nothing(string which)
    {
        // AddEditor is left out on purpose. Row and orders disagree (effect 501 against 502, a
        // charge of 150 against 80), so a conversion in either direction would leave a visible
        // trace.
        Row(501);
        var skill = Skill();
        skill.Expression!.effects_action = [501, 0, 0, 0, 0, 0];
        skill.attackEffects!.Add(new EffectOrder(OrderType.AttackEffect) { id = 502, StartTime = 30 });
        skill.chargeOrder!.PlayTime = 80;
        // The row is kept as text because the conversion works on the same object, and a reference
        // would change along with it.
        var rowBefore = FieldJson.Write(skill.Expression);
        var ordersBefore = skill.GetTempAllData().Select(o => (o.Id, o.StartTime, o.PlayTime)).ToList();

        var error = Assert.Throws<InvalidOperationException>(() => Convert(skill, which));

        Assert.Contains("Editor", error.Message);
        Assert.Equal(rowBefore, FieldJson.Write(skill.Expression));
        Assert.Equal(ordersBefore, skill.GetTempAllData().Select(o => (o.Id, o.StartTime, o.PlayTime)).ToList());
        // Effect 502 exists only as an order, so a row for it would show that the conversion to
        // rows had begun.
        Assert.False(MyStaticEffect.EffectDataDic.ContainsKey(502));
        Assert.False(Directory.Exists(MyStaticEffect.EffectPath));
    }

    [Fact]
    public void A_skill_without_its_client_row_or_with_a_short_shake_cannot_be_converted()
    {
        AddEditor();
        // No Expression is set, and both directions must name it in their error.
        var bare = new AESkillData { id = 7 };
        Assert.Contains("Expression", Assert.Throws<InvalidOperationException>(() => bare.ParseSkillToOrder(false, false)).Message);
        Assert.Contains("Expression", Assert.Throws<InvalidOperationException>(() => bare.ParseToSkill(false)).Message);

        var skill = Skill();
        // The first shake is complete and the second has two of its five numbers. The empty order
        // list below shows that the failure comes before the good shake is added.
        skill.Expression!.shock = [[100, 300, 5, 6, 30], [1, 2]];
        Assert.Throws<InvalidOperationException>(() => skill.ParseSkillToOrder(false, false));
        Assert.Empty(skill.shockOrders!);
    }

    [Fact]
    public void Orders_to_rows_lists_six_attack_ids_counts_delays_from_the_action_and_saves_the_effect_rows()
    {
        AddEditor();
        var skill = Skill();
        skill.ParseSkillToOrder(false, false);
        var start = skill.actionOrder!.StartTime;
        // Seven orders for six slots, all starting 150 after the action.
        for (var i = 0; i < 7; i++)
            skill.attackEffects!.Add(new EffectOrder(OrderType.AttackEffect) { id = 601 + i, StartTime = start + 150, relative = i % 2, bullet_speed = 33 });
        // A negative id marks a new effect, and its row must be created with IsNewCreate set.
        skill.bulletEffects!.Add(new EffectOrder(OrderType.BulletEffect) { id = -2, StartTime = start + 20, relative = 0 });

        skill.ParseToSkill(true);

        var e = skill.Expression!;
        // The seventh effect, 607, is left out of the row's list but still gets its row in the
        // store, as the check over seven ids shows.
        Assert.Equal([601, 602, 603, 604, 605, 606], e.effects_action!);
        // Hit ids are filled up with zeros to three, while the bullet list is only as long as its
        // orders.
        Assert.Equal([0, 0, 0], e.effects_hit!);
        Assert.Equal([-2], e.effects_bullet!);
        // The delay is the order's start less the action's start: (start + 150) - start = 150.
        Assert.All(Enumerable.Range(601, 7), id => Assert.Equal(150, MyStaticEffect.EffectDataDic[id].effects_delay_time));
        var bullet = MyStaticEffect.EffectDataDic[-2];
        Assert.Equal((2, 20, true), (bullet.type, bullet.effects_delay_time, bullet.IsNewCreate));
        // Passing true to ParseToSkill also writes the effect rows as files named by their id.
        var saved = FieldJson.Read<EffectData>(File.ReadAllText(Path.Combine(MyStaticEffect.EffectPath, "601.json")));
        Assert.Equal((1, 150, 33), (saved.type, saved.effects_delay_time, saved.bullet_speed));
    }

    [Fact]
    public void Orders_to_rows_without_shake_orders_keeps_the_rows_shakes()
    {
        AddEditor();
        var skill = Skill();
        List<int[]> shakes = [[100, 300, 5, 6, 30]];
        skill.Expression!.shock = shakes;

        skill.ParseToSkill(false);

        // With no shake orders the list itself stays in place, so the row's shakes are not wiped
        // by an empty timeline.
        Assert.Same(shakes, skill.Expression.shock);
        Assert.Empty(MyStaticEffect.EffectDataDic);
    }

    [Fact]
    public void Saving_the_skill_row_writes_its_own_fields_only_with_its_type()
    {
        // Saving needs no editor state, so AddEditor is not called.
        var skill = Skill();
        skill.name_preview = "横扫";
        skill.TotalTime = 1450;
        skill.skillType = 2;

        skill.SaveSkillData();

        // Joined with a slash and not Path.Combine, because the log message checked at the end
        // must contain exactly this text.
        var path = $"{MyStaticSkill.SkillPath}/101.json";
        var row = FieldJson.Read<SkillData>(File.ReadAllText(path));
        Assert.Equal((101, "横扫", 1450, 2), (row.id, row.name_preview, row.TotalTime, row.skillType));
        // Neither the client row nor the orders that AESkillData carries go into the file.
        Assert.Null(row.Expression);
        Assert.DoesNotContain("chargeOrder", File.ReadAllText(path));
        Assert.Contains(($"资源保存成功:{path}", LogType.Log), Logged);
    }
}
