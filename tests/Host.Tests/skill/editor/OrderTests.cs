/*
 * Checks the order classes themselves: ids, the shown play time, copying, equality, defaults and
 * the field swaps used for undo. Copying has two ways in, Clone, which can also append to a skill,
 * and AEOrderData.CopyOrder. Scramble and AssertSameFields test both by reflection, so a public
 * field added to an order class is covered without changing the test. Equality leaves out the id,
 * which is why a copy can equal its source.
 */
using System.Reflection;
using Engine.Core;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;

namespace Host.Tests.Skill.Editor;

public class OrderTests : TimelineTestBase
{
    [Fact]
    public void Identifiers_start_at_the_wall_clock_time_since_1970_plus_one_and_count_up()
    {
        var now = new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc);
        // The clock has to be set before the first order is made, because the ids are derived from
        // it.
        Runner.Clock.SetUtc(now);

        var first = new SlowDownOrder();
        var second = new ShockOrder();

        // The subtracted number is the tick count at the start of 1970. The second order is of
        // another class, which shows that the classes draw from one counter.
        Assert.Equal(now.Ticks - 621355968000000000 + 1, first.Id);
        Assert.Equal(first.Id + 1, second.Id);
    }

    /// <summary>
    /// 0 means not set. While 80 is set, raising PlayTime to 300 changes nothing; setting 0 makes
    /// the 300 show.
    /// </summary>
    [Fact]
    public void The_shown_play_time_follows_the_play_time_until_set_and_again_after_it_is_set_to_0()
    {
        var order = new SlowDownOrder { PlayTime = 120 };
        Assert.Equal(120, order.ShowPlayTime);
        order.ShowPlayTime = 80;
        order.PlayTime = 300;
        Assert.Equal(80, order.ShowPlayTime);
        order.ShowPlayTime = 0;
        Assert.Equal(300, order.ShowPlayTime);
    }

    /// <summary>
    /// A new order class has to be added here by hand; only its fields are found by reflection.
    /// </summary>
    public static TheoryData<AEOrderData> EveryClass() =>
    [
        new ChargeOrder(), new MoveOrder(), new ActionOrder(), new ActionFrameSetOrder(), new ShockOrder(), new BloodOrder(),
        new SlowDownOrder(), new EffectOrder(OrderType.BulletEffect), new EndActionOrder(), new ReturnOrder(),
    ];

    /// <summary>Gives every public field a value that no constructor gives.</summary>
    private static void Scramble(AEOrderData order, GameObject go)
    {
        // The number grows with every field, so two number fields copied into each other's place
        // would be noticed.
        var n = 7;
        foreach (var f in order.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The id is left alone because a copy must get a new one.
            if (f.Name == nameof(AEOrderData.Id)) continue;
            n++;
            // A field of a type not listed throws, so a new kind of field cannot slip through the
            // copy test without a value.
            object value = f.FieldType switch
            {
                var t when t == typeof(int) => n,
                var t when t == typeof(float) => n + 0.5f,
                var t when t == typeof(bool) => true,
                var t when t == typeof(string) => "f" + n,
                var t when t == typeof(int[]) => new[] { n, n + 1 },
                var t when t == typeof(GameObject) => go,
                var t when t == typeof(OrderType) => OrderType.BulletEffect,
                var t when t == typeof(ModifyType) => ModifyType.NoPlayTime,
                var t => throw new InvalidOperationException($"no test value for {t.Name}"),
            };
            f.SetValue(order, value);
        }
    }

    /// <summary>
    /// Arrays must match in content but be separate objects, so that editing a copy leaves its
    /// source alone. Reflection sees public fields only; the state behind ShowPlayTime has a test
    /// of its own.
    /// </summary>
    private static void AssertSameFields(AEOrderData source, AEOrderData copy)
    {
        Assert.IsType(source.GetType(), copy);
        Assert.NotEqual(source.Id, copy.Id);
        foreach (var f in source.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.Name == nameof(AEOrderData.Id)) continue;
            var (a, b) = (f.GetValue(source), f.GetValue(copy));
            if (a is int[] array)
            {
                Assert.Equal(array, (int[])b!);
                Assert.NotSame(array, b);
            }
            else Assert.True(Equals(a, b), $"{source.GetType().Name}.{f.Name}: {a} became {b}");
        }
    }

    [Theory]
    [MemberData(nameof(EveryClass))]
    public void A_free_clone_and_a_copy_carry_every_public_field_with_a_new_id(AEOrderData order)
    {
        Scramble(order, new GameObject("effect"));

        // Without a skill the clone is free: it is returned and added to no list.
        var clone = order.Clone(order, null)!;
        var copy = AEOrderData.CopyOrder(order);

        AssertSameFields(order, clone);
        AssertSameFields(order, copy);
        Assert.Equal(order, clone);
    }

    [Fact]
    public void A_copied_effect_keeps_its_scene_object_and_a_copied_shake_its_times()
    {
        var go = new GameObject("Role_skill01");
        var effect = new EffectOrder(OrderType.HitEffect) { id = 501, StartTime = 250, effects_delay_time = 150, effectGo = go };
        var shake = new ShockOrder { StartTime = 40, PlayTime = 120, shock_range_x = 5, shock_rate = 30 };

        var effectCopy = AEOrderData.CopyOrder(effect);
        var shakeCopy = AEOrderData.CopyOrder(shake);

        // The scene object is shared between source and copy, unlike the arrays, which are
        // duplicated.
        Assert.Same(go, effectCopy.effectGo);
        Assert.Equal((501, 250f, 150f), (effectCopy.id, effectCopy.StartTime, effectCopy.effects_delay_time));
        Assert.Equal((40f, 120f, 5, 30), (shakeCopy.StartTime, shakeCopy.PlayTime, shakeCopy.shock_range_x, shakeCopy.shock_rate));
    }

    /// <summary>
    /// ShowPlayTime was never set on the source. A copy that assigned the 100 it reads there would
    /// stay at 100 after PlayTime becomes 200.
    /// </summary>
    [Fact]
    public void A_copy_that_showed_its_play_time_goes_on_following_it()
    {
        var order = new EndActionOrder { PlayTime = 100 };

        var copy = AEOrderData.CopyOrder(order);
        var clone = order.Clone(order, null)!;
        copy.PlayTime = clone.PlayTime = 200;

        Assert.Equal(200, copy.ShowPlayTime);
        Assert.Equal(200, clone.ShowPlayTime);
    }

    [Fact]
    public void Orders_compare_by_their_fields_and_not_by_id_kind_or_editable_times()
    {
        var a = new EffectOrder(OrderType.AttackEffect) { StartTime = 100, effectGo = new GameObject("fx") };
        var b = AEOrderData.CopyOrder(a);
        // These three differences, in kind, modify type and bullet_speed, are ignored by Equals,
        // while the effects_delay_time changed further down counts.
        b.OrderType = OrderType.HitEffect;
        b.ModifyType = ModifyType.None;
        b.bullet_speed = 90;
        Assert.Equal(a, b);

        b.effects_delay_time = 1;
        Assert.NotEqual(a, b);
        Assert.False(new SlowDownOrder().Equals(new ShockOrder()));
        Assert.False(new SlowDownOrder().Equals(null));
    }

    [Fact]
    public void A_destroyed_effect_object_compares_as_none()
    {
        var go = new GameObject("fx");
        var a = new EffectOrder(OrderType.AttackEffect) { effectGo = go };
        var b = AEOrderData.CopyOrder(a);
        b.effectGo = null;
        Assert.NotEqual(a, b);

        // One order still refers to the destroyed object and the other holds null. Equals must
        // treat the two alike, following the engine's rule that a destroyed object compares as
        // null.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Cloning_into_a_skill_appends_list_orders_and_refuses_single_ones()
    {
        var skill = new AESkillData();
        // One shake is already there, so the cloned one lands at index 1 and gets hitIndex 1.
        skill.shockOrders!.Add(new ShockOrder());
        var slow = new SlowDownOrder { StartTime = 300 };
        var shake = new ShockOrder { StartTime = 50 };
        var hit = new EffectOrder(OrderType.HitEffect);
        var charge = skill.chargeOrder!;

        var slowCopy = slow.Clone(skill);
        var shakeCopy = shake.Clone(skill);
        var hitCopy = hit.Clone(skill);

        Assert.Same(slowCopy, Assert.Single(skill.slowDownOrders!));
        Assert.NotEqual(slow.Id, slowCopy!.Id);
        Assert.Equal(1, shakeCopy!.hitIndex);
        Assert.Same(shakeCopy, skill.shockOrders[1]);
        Assert.Same(hitCopy, Assert.Single(skill.hitEffects!));
        // The refusals differ: the charge order hands back itself and the return order null. Both
        // log an error and leave the skill as it was.
        Assert.Same(charge, charge.Clone(skill));
        Assert.Null(skill.returnOrder!.Clone(skill));
        Assert.Equal(["每个技能只能存在一个蓄力指令！！！", "每个技能只能存在一个返回指令！！！"], ErrorsLogged);
    }

    [Fact]
    public void An_effect_order_of_no_effect_kind_is_cloned_but_not_added()
    {
        var skill = new AESkillData();
        // Without an argument the kind is Charge, which matches none of the three effect lists, so
        // the clone has nowhere to go.
        var plain = new EffectOrder();
        Assert.Equal(OrderType.Charge, plain.OrderType);
        Assert.NotNull(plain.Clone(skill));
        Assert.Empty(skill.GetTempAllData().OfType<EffectOrder>());
    }

    [Fact]
    public void Constructors_set_the_kind_times_and_defaults()
    {
        var attack = new EffectOrder(OrderType.AttackEffect);
        Assert.Equal((1, "Role_skill01", 8, 20, 1), (attack.relative, attack.effects_name, attack.is_top, attack.bullet_speed, attack.needTurn));
        Assert.Equal((0f, ModifyType.NoStartTime), (new ChargeOrder().PlayTime, new ChargeOrder().ModifyType));
        Assert.Equal((100f, ModifyType.None, 1), (new MoveOrder().PlayTime, new MoveOrder().ModifyType, new MoveOrder().change_direction));
        Assert.Equal(("attack", ModifyType.NoPlayTime), (new ActionOrder().actions, new ActionOrder().ModifyType));
        Assert.Equal([0], new BloodOrder().mul_interval!);
        // The end action keeps its length twice, as a float play time and as an int actions_time,
        // and both start at 200.
        Assert.Equal((200f, 200), (new EndActionOrder().PlayTime, new EndActionOrder().actions_time));
        Assert.Equal(["跑", "冲刺"], MoveOrder.MoveTypeSelect);
    }

    [Fact]
    public void An_order_as_undo_target_swaps_a_public_field_and_yields_nothing_for_an_unknown_one()
    {
        var order = new ShockOrder { shock_rate = 30 };
        // The swap writes 45 and returns the old 30, which can be handed back to reverse it.
        Assert.Equal(30, order.FallBack<int>(45, Operation.Modify, "shock_rate", -1));
        Assert.Equal(45, order.shock_rate);
        // The private field behind ShowPlayTime is not found, and neither is an empty name. Both
        // give an empty result instead of an exception.
        Assert.False(order.ReFallBack(1, Operation.Modify, "_ShowPlayTime", -1).HasValue);
        Assert.False(order.FallBack(1, Operation.Modify, "", -1).HasValue);
    }
}
