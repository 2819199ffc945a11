/*
 * Covers the skill as a container of timeline orders: finding, deleting, restoring and copying
 * them, and adding up their times. Orders are found by Id, while their equality compares fields,
 * and several tests depend on that difference. A skill has single orders, such as charge and move,
 * that cannot be deleted, and lists of orders that can grow and shrink. Undo passes values and
 * orders through FallBack and FallbackOrderByOrder, which hand back what they replaced so that it
 * can be restored in turn.
 */
using Host.Skill;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;

namespace Host.Tests.Skill.Editor;

/// <summary>
/// AlignedSkill, used by many of these tests, gives a skill whose 13 orders already fit together,
/// with the action starting at 100.
/// </summary>
public class SkillTimelineTests : TimelineTestBase
{
    [Fact]
    public void Deleting_refuses_single_orders_removes_list_orders_and_ignores_unknown_ids()
    {
        var skill = AlignedSkill();
        skill.shockOrders!.Add(new ShockOrder());

        Assert.False(skill.DeleteMatchOrder(skill.actionOrder!.Id));
        Assert.Equal(["###动作指令不能删除"], ErrorsLogged);
        // The order just added is at position 1, behind the one the skill came with, and that one
        // must remain.
        Assert.True(skill.DeleteMatchOrder(skill.shockOrders[1].Id));
        Assert.Single(skill.shockOrders);
        // An unknown id returns false like a refusal but logs nothing, so the error count stays at
        // one.
        Assert.False(skill.DeleteMatchOrder(12345));
        Assert.Single(ErrorsLogged);
    }

    [Fact]
    public void Orders_with_equal_fields_stay_apart_in_lookup_deletion_and_undo()
    {
        var skill = new AESkillData();
        var first = new SlowDownOrder { StartTime = 300 };
        var twin = AEOrderData.CopyOrder(first);
        skill.slowDownOrders!.AddRange([first, twin]);
        // Equal although their Ids differ, so a search by equality would find the first order when
        // the twin is meant.
        Assert.Equal(first, twin);

        var index = -1;
        Assert.Same(twin, skill.GetOrderById(twin.Id, ref index));
        Assert.Equal(1, index);
        var snapshot = twin.Clone(null)!;
        // The clone has an Id of its own. It needs the twin's Id, because that is how the slot to
        // replace is found.
        snapshot.Id = twin.Id;
        Assert.Same(twin, skill.FallbackOrderByOrder(snapshot));
        // The snapshot object itself goes into the list, not a copy of it, and the replaced twin
        // is returned.
        Assert.Same(snapshot, skill.slowDownOrders[1]);
        Assert.True(skill.DeleteMatchOrder(snapshot.Id));
        Assert.Same(first, Assert.Single(skill.slowDownOrders));
    }

    [Fact]
    public void Each_single_order_has_its_refusal()
    {
        var skill = new AESkillData();
        foreach (var order in new AEOrderData[] { skill.chargeOrder!, skill.moveOrder!, skill.bloodOrder!, skill.endActionOrder!, skill.returnOrder! })
            Assert.False(skill.DeleteMatchOrder(order.Id));
        Assert.Equal(
            ["###蓄力指令不能删除,不需要蓄力可以将蓄力时间调整为0", "###移动指令不能删除", "###飘血指令不能删除", "###收招指令不能删除", "###返回指令不能删除"],
            ErrorsLogged);
    }

    [Fact]
    public void Lookup_gives_the_list_position_or_minus_1_and_leaves_the_index_when_nothing_matches()
    {
        var skill = AlignedSkill();
        // A value no lookup would give, so the checks below show that the index was really
        // written.
        var index = 99;
        Assert.Same(skill.attackEffects![1], skill.GetOrderById(skill.attackEffects[1].Id, ref index));
        Assert.Equal(1, index);
        Assert.Same(skill.returnOrder, skill.GetOrderById(skill.returnOrder!.Id, ref index));
        // A single order has no list position; the lookup reports that as -1, overwriting the 1
        // from before.
        Assert.Equal(-1, index);
        index = 5;
        Assert.Null(skill.GetOrderById(1, ref index));
        // With no match the index keeps its old value, so a caller must test the returned order
        // for null and not the index.
        Assert.Equal(5, index);
    }

    [Fact]
    public void The_drawing_order_leaves_out_hidden_move_and_return()
    {
        var skill = AlignedSkill();
        // These are the 11 orders listed below plus move and return. Hiding takes those two out of
        // the drawing list only; the skill still has them.
        Assert.Equal(13, skill.GetTempAllData().Count);
        skill.moveOrder!.IsHide = skill.returnOrder!.IsHide = true;

        var all = skill.GetTempAllData();

        Assert.Equal([OrderType.Charge, OrderType.Action, OrderType.ActionFrameSet, OrderType.Blood, OrderType.DelayShock, OrderType.SlowDown,
            OrderType.AttackEffect, OrderType.AttackEffect, OrderType.HitEffect, OrderType.BulletEffect, OrderType.EndAction], all.Select(o => o.OrderType));
    }

    [Fact]
    public void Undoing_a_deletion_puts_the_order_back_at_its_position_and_redo_removes_it_again()
    {
        var skill = new AESkillData();
        var first = new SlowDownOrder { StartTime = 10 };
        skill.slowDownOrders!.AddRange([first, new SlowDownOrder { StartTime = 20 }]);
        skill.DeleteMatchOrder(first.Id);
        var recorder = new UndoRedoRecorder();
        // The recorder does not delete anything. The deletion has already happened, and the
        // recorder is given the order and its former position, 0.
        recorder.RecordCurrentOperation(skill, Operation.Delete, first, "", 0);

        recorder.Uodo();
        // Back in front of the order starting at 20; adding it at the end would change the
        // sequence.
        Assert.Same(first, skill.slowDownOrders[0]);
        recorder.Redo();
        Assert.Equal([20f], skill.slowDownOrders.Select(o => o.StartTime));
    }

    [Fact]
    public void An_undo_position_past_the_list_end_is_a_clear_error_that_changes_nothing()
    {
        var skill = new AESkillData();
        var order = new EffectOrder(OrderType.HitEffect);

        // The hit effect list is empty, so position 3 cannot be inserted at. The check must come
        // before any change, as the empty list below confirms.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => skill.FallBack(order, Operation.Delete, "", 3));

        Assert.Contains("超出", error.Message);
        Assert.Empty(skill.hitEffects!);
    }

    [Fact]
    public void The_skill_as_undo_target_swaps_its_fields_and_ignores_what_it_cannot_apply()
    {
        var skill = new AESkillData { TotalTime = 800 };
        // The return value is the one that was replaced: 1200 goes in and 800 comes out, ready to
        // be used for the opposite step.
        Assert.Equal(800, skill.FallBack<int>(1200, Operation.Modify, "TotalTime", -1));
        Assert.Equal(1200, skill.TotalTime);
        // An unknown field name, a text value without a field and an order of no use here give an
        // empty result and do not throw.
        Assert.False(skill.FallBack(1, Operation.Modify, "nothing", -1).HasValue);
        Assert.False(skill.FallBack("text", Operation.Modify, "", -1).HasValue);
        Assert.False(skill.ReFallBack(new ShockOrder(), Operation.Modify, "", -1).HasValue);
        // The Id belongs to the move order but the object is a charge order, so the types do not
        // match and the swap is refused with an exception.
        Assert.Throws<ArgumentException>(() => skill.FallbackOrderByOrder(new ChargeOrder { Id = skill.moveOrder!.Id }));
    }

    [Fact]
    public void A_copy_of_a_skill_has_id_0_and_new_orders_of_every_list()
    {
        var source = AlignedSkill();
        source.id = 101;
        source.Expression = new SkillDataExpression { id = 9, actions = "skill01", effects_hit = [501, 0, 0] };
        source.multistage_scale = [50, 50];
        source.IsMutiDamege = true;

        var copy = new AESkillData(source);

        Assert.Equal(0, copy.id);
        Assert.Equal("skill01", copy.Expression!.actions);
        Assert.Equal([501, 0, 0], copy.Expression.effects_hit!);
        // The arrays must be separate objects, or editing the copy would change the source as
        // well.
        Assert.NotSame(source.Expression.effects_hit, copy.Expression.effects_hit);
        Assert.NotSame(source.multistage_scale, copy.multistage_scale);
        Assert.True(copy.IsMutiDamege);
        var (from, to) = (source.GetTempAllData(), copy.GetTempAllData());
        // Order equality ignores Id, so this compares the fields pair by pair; the next check
        // covers the Ids.
        Assert.Equal(from, to);
        Assert.All(from.Zip(to), p => Assert.NotEqual(p.First.Id, p.Second.Id));
        Assert.Equal(100f, copy.bulletEffects![0].StartTime);
    }

    [Fact]
    public void Total_and_next_skill_times()
    {
        var skill = AlignedSkill();
        skill.chargeOrder!.PlayTime = 50;
        // (50 + 100) + 1000 + 200 + 200, unless an effect ends later.
        Assert.Equal(1550, skill.ComputeTotalTime());
        // The hit effect now ends after the 1550 reached by the other orders, so its end decides
        // the total. The result is a whole number although the play time has a fraction.
        skill.hitEffects![0].PlayTime = 1900.7f;
        Assert.Equal(2150, skill.ComputeTotalTime());
        Assert.Equal(330, skill.GetNextSkillDelayTime());
        Assert.Equal(200, skill.move_time);
        // Only the expression changes here, yet move_time goes from 200 to 250, so it is derived
        // from move_speed and must not be treated as a fixed value.
        skill.Expression = new SkillDataExpression { move_speed = 20 };
        Assert.Equal(250, skill.move_time);
    }
}
