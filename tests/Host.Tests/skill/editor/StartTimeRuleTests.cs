/*
 * Checks the rule each kind of order applies to its start time when it is dragged or recomputed.
 * CheckStartTime receives the skill, the drag distance and a flag for realigning; it may correct
 * the order, returns whether the position was accepted, and passes changes on to dependent orders.
 * The tests move an order of an aligned skill, call the rule and compare times and logged errors.
 * In that skill the action starts at 100, which is the limit for most of the cases.
 */
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;

namespace Host.Tests.Skill.Editor;

public class StartTimeRuleTests : TimelineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one gets its own editor before the rules
    /// run.
    /// </summary>
    public StartTimeRuleTests() => AddEditor();

    /// <summary>
    /// Below 1 the action gains the whole shown span: at 0.5 that is 200 shown and 200 more. At 2
    /// it shows 50 and loses 50, and at 1 nothing changes. A factor of 0 shows the same 100 as a
    /// factor of 1, but the action still gains it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 200f, 200f)]
    [InlineData(2f, 50f, -50f)]
    [InlineData(0f, 100f, 100f)]
    [InlineData(1f, 100f, 0f)]
    public void A_frame_set_shows_its_stretched_span_and_the_cascade_moves_the_actions_shown_time(float times, float shown, float actionChange)
    {
        var skill = AlignedSkill();
        var frameSet = skill.actionFrameSetOrders![0];
        frameSet.times = times;

        Assert.True(frameSet.CheckStartTime(999999, skill, 0, false));
        Assert.True(skill.actionOrder!.CheckStartTime(999999, skill, 0, false));

        Assert.Equal(shown, frameSet.ShowPlayTime);
        // The change is counted from PlayTime and not from an earlier ShowPlayTime, so running the
        // rule again must not add it twice.
        Assert.Equal(skill.actionOrder.PlayTime + actionChange, skill.actionOrder.ShowPlayTime);
    }

    /// <summary>
    /// The action starts at 100, so a start of 130 gives a delay of 30. A start of 70 would mean
    /// -30; it is moved to 100 with delay 0 and refused, and the error is logged only when there
    /// was a drag.
    /// </summary>
    [Theory]
    [InlineData(130f, 0, 130f, 30f, true, false)]
    [InlineData(70f, 0, 100f, 0f, false, false)]
    [InlineData(70f, 5, 100f, 0f, false, true)]
    public void The_damage_number_counts_its_delay_from_the_action_start_and_may_not_show_before_it(
        float start, int dt, float newStart, float delay, bool accepted, bool logs)
    {
        var skill = AlignedSkill();
        var blood = skill.bloodOrder!;
        blood.StartTime = start;

        Assert.Equal(accepted, blood.CheckStartTime(999999, skill, dt, false));

        Assert.Equal((newStart, delay), (blood.StartTime, blood.blood_delay_time));
        Assert.Equal(logs, ErrorsLogged.Contains("###飘血指令必须在Model_Attr的当前技能的hit_time之后！"));
    }

    [Fact]
    public void Effect_slow_down_and_frame_set_orders_with_a_negative_start_stay_where_they_are()
    {
        var skill = AlignedSkill();
        AEOrderData[] orders = [skill.attackEffects![0], skill.slowDownOrders![0], skill.actionFrameSetOrders![0]];
        foreach (var order in orders)
        {
            // Well before the action's start at 100, but a negative start is accepted as it is,
            // unlike the start of 50 in the next test.
            order.StartTime = -40;
            Assert.True(order.CheckStartTime(999999, skill, 5, false));
            Assert.Equal(-40, order.StartTime);
        }
        // The delay is still worked out from the action's start: -40 - 100 = -140.
        Assert.Equal(-140, skill.slowDownOrders[0].scale_delay);
        Assert.Empty(ErrorsLogged);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Orders_before_the_action_move_to_its_start(int dt)
    {
        var skill = AlignedSkill();
        var effect = skill.attackEffects![0];
        var slow = skill.slowDownOrders![0];
        var frameSet = skill.actionFrameSetOrders![0];
        // Positive but before the action's 100, so the rules pull the orders forward instead of
        // leaving them.
        effect.StartTime = slow.StartTime = frameSet.StartTime = 50;

        Assert.False(effect.CheckStartTime(999999, skill, dt, false));
        Assert.False(slow.CheckStartTime(999999, skill, dt, false));
        Assert.False(frameSet.CheckStartTime(999999, skill, dt, false));

        Assert.Equal((100f, 100f, 100f, 0f), (effect.StartTime, slow.StartTime, frameSet.StartTime, slow.scale_delay));
        var expected = new List<string> { "###施法减速指令的开始时间不能在动作开始之前！", "###动作帧的开始时间不能在动作开始之前" };
        // The effect's rule logs only for a real drag, while the other two log in both cases. It
        // runs first, so its message goes to the front.
        if (dt != 0) expected.Insert(0, "###特效指令的开始时间不能在动作开始之前！");
        Assert.Equal(expected, ErrorsLogged);
    }

    [Fact]
    public void The_action_may_not_start_after_the_move_ends_and_a_recomputation_puts_it_at_the_move_end()
    {
        var skill = AlignedSkill();
        var action = skill.actionOrder!;
        action.StartTime = 180;
        // The drag of 80 brought the action from 100 to 180, past the end of the move, and the
        // refusal puts it back at 100.
        Assert.False(action.CheckStartTime(999999, skill, 80, false));
        Assert.Equal(100, action.StartTime);
        // The cascade that follows runs the end action's rule with the same drag.
        Assert.Equal(["###动作指令的开始时间不能在移动指令完成之后！", "###收招动作由受击，飘血和多段伤害攻击间隔共同决定,不能拖动!"], ErrorsLogged);

        action.StartTime = 60;
        // Starting before the move ends is allowed, so 60 stays as long as the last argument is
        // false.
        Assert.True(action.CheckStartTime(999999, skill, 0, false));
        Assert.Equal(60, action.StartTime);
        // The same position with the last argument true is realigned to the move's end, and the
        // call still returns true.
        Assert.True(action.CheckStartTime(999999, skill, 0, true));
        Assert.Equal(100, action.StartTime);
    }

    [Fact]
    public void Move_end_action_and_return_follow_the_order_before_them()
    {
        var skill = AlignedSkill();
        skill.chargeOrder!.PlayTime = 40;
        skill.bloodOrder!.StartTime = 500;
        skill.endActionOrder!.PlayTime = 250;

        // The sequence matters: the return order reads the end action's start, which has to be
        // updated first.
        skill.moveOrder!.CheckStartTime(0, skill, 0, false);
        skill.endActionOrder.CheckStartTime(0, skill, 3, false);
        skill.returnOrder!.CheckStartTime(0, skill, 0, false);

        // The move starts when the charge ends, at 40; the end action starts with the damage
        // number, at 500; the return follows at 500 + 250 = 750.
        Assert.Equal((40f, 500f, 750f), (skill.moveOrder.StartTime, skill.endActionOrder.StartTime, skill.returnOrder.StartTime));
        // Only the end action was called with a drag, 3, so only it logs; its position is computed
        // in either case.
        Assert.Equal(["###收招动作由受击，飘血和多段伤害攻击间隔共同决定,不能拖动!"], ErrorsLogged);
    }

    [Fact]
    public void The_hit_time_query_logs_a_missing_merge_stand_and_still_gives_0()
    {
        var state = SkillEditorArt.GetInstance()!.SkillVo!;
        state.IsUseTheSameModelId = false;
        // No stand belongs to index 40, so the query has to report the error and fall back to 0
        // without throwing.
        state.ActionMergePosIndex = 40;

        Assert.Equal(0, new ActionOrder().GetCurSkillHitTime());
        Assert.Equal(["###当前选择动作校准的站位角色不存在"], ErrorsLogged);

        state.ActionMergePosIndex = 9;
        // Index 9 does lead to a stand, the third enemy position, and the very same player data
        // object is returned.
        Assert.Same(state.EnemyPos[2].PlayerData, state.GetCurMergeInfo());
    }
}
