/*
 * Tests how a skill's timeline orders are recomputed after one of them changes, and how that
 * change is undone. ComputeAllOrder moves the orders that no longer fit and appends an undo entry
 * for each to the caller's list. A panel puts its own edit in the same list, so one undo reverts
 * both. The recomputation depends on an editor component in the scene, so tests call AddEditor
 * first unless its absence is the point. AlignedSkill supplies a skill that already satisfies the
 * rules.
 */
using Engine.Core;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;

namespace Host.Tests.Skill.Editor;

public class ComputeAllOrderTests : TimelineTestBase
{
    [Fact]
    public void A_skill_that_agrees_with_every_rule_gets_no_entry()
    {
        AddEditor();
        var entries = new List<FallbackVo>();
        AlignedSkill().ComputeAllOrder(entries);
        Assert.Empty(entries);
    }

    [Fact]
    public void A_longer_charge_gives_entries_for_each_moved_order_in_the_fixed_order_and_never_for_a_shake()
    {
        AddEditor();
        var skill = AlignedSkill();
        // Lengthening the charge pushes back whatever follows it in the chain.
        skill.chargeOrder!.PlayTime += 100;
        var entries = new List<FallbackVo>();

        skill.ComputeAllOrder(entries);

        AEOrderData[] expected =
        [
            skill.moveOrder!, skill.actionOrder!, skill.bloodOrder!, skill.actionFrameSetOrders![0], skill.slowDownOrders![0],
            skill.attackEffects![0], skill.bulletEffects![0], skill.endActionOrder!, skill.returnOrder!,
        ];
        // Entries are matched by Id, not by instance, so the entry may hold a copy of the order.
        Assert.Equal(expected.Select(o => o.Id), entries.Select(e => ((AEOrderData)e.Value!).Id));
        Assert.All(entries, e =>
        {
            Assert.Same(skill, e.Controller);
            // The empty property name with index -1 marks an entry for the order as a whole, not
            // for one field.
            Assert.Equal((Operation.Modify, "", -1), (e.Operation, e.PropertyName, e.Index));
        });
        // The added 100 travels down the chain: the move goes from 0 to 100 and the action from
        // 100 to 200.
        Assert.Equal((100f, 200f, 200f, 400f), (skill.moveOrder!.StartTime, skill.actionOrder!.StartTime, skill.endActionOrder!.StartTime, skill.returnOrder!.StartTime));
        Assert.Equal(0, skill.slowDownOrders![0].scale_delay);
    }

    [Fact]
    public void Undoing_the_group_restores_every_order_whole()
    {
        AddEditor();
        var skill = AlignedSkill();
        // ToList takes the values now; a lazy query would read the orders after the undo and
        // compare them with themselves.
        var before = skill.GetTempAllData().Select(o => (o.Id, o.StartTime, o.ShowPlayTime)).ToList();
        var recorder = new UndoRedoRecorder();
        var entries = new List<FallbackVo>();
        // A first pass with no entries shows that whatever is recorded later stems from the charge
        // edit.
        skill.ComputeAllOrder(entries);
        Assert.Empty(entries);

        // A panel records the field it changed, then what the recomputation moved, as one edit.
        entries.Add(new FallbackVo(skill.chargeOrder, Operation.Modify, skill.chargeOrder!.PlayTime, nameof(AEOrderData.PlayTime), -1));
        // The entry above must be built before this line, because it has to hold the old play
        // time.
        skill.chargeOrder.PlayTime += 100;
        skill.ComputeAllOrder(entries);
        recorder.RecordCurrentOperation(entries);
        recorder.Uodo();

        Assert.Equal(before, skill.GetTempAllData().Select(o => (o.Id, o.StartTime, o.ShowPlayTime)).ToList());
        // Read from the skill again after the undo, so the check applies to the object its list
        // holds now.
        var bullet = skill.bulletEffects![0];
        // These fields go beyond start and length, and prove that the entry restored the complete
        // order.
        Assert.Equal((55, 2, 70), (bullet.bullet_speed, bullet.type, bullet.move_time));

        recorder.Redo();
        Assert.Equal((100f, 200f), (skill.chargeOrder.PlayTime, skill.actionOrder!.StartTime));
    }

    [Fact]
    public void The_action_ends_at_the_move_end_even_when_it_started_earlier()
    {
        AddEditor();
        var skill = AlignedSkill();
        // The aligned start is 100. The action is moved later as well as earlier, so a start of 20
        // does not survive as an allowed overlap.
        skill.actionOrder!.StartTime = 20;
        var entries = new List<FallbackVo>();
        skill.ComputeAllOrder(entries);
        Assert.Equal(100, skill.actionOrder.StartTime);
        Assert.Contains(entries, e => ((AEOrderData)e.Value!).Id == skill.actionOrder.Id);
    }

    /// <summary>
    /// The three cases are no editor object, an object without the component, and a component that
    /// still lacks the state AddEditor would provide.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Without_the_editor_state_the_recomputation_fails_before_it_changes_anything(bool withObject, bool withComponent)
    {
        if (withObject)
        {
            var go = new GameObject("Editor");
            if (withComponent) go.AddComponent<SkillEditorArt>();
        }
        var skill = AlignedSkill();
        skill.chargeOrder!.PlayTime += 100;
        var entries = new List<FallbackVo>();

        var error = Assert.Throws<InvalidOperationException>(() => skill.ComputeAllOrder(entries));

        Assert.StartsWith("###", error.Message);
        Assert.Empty(entries);
        // The failure must come before the first change: move and action keep their starts of 0
        // and 100 although the charge is already longer.
        Assert.Equal((0f, 100f), (skill.moveOrder!.StartTime, skill.actionOrder!.StartTime));
        Assert.Throws<InvalidOperationException>(() => skill.actionOrder.CheckStartTime(0, skill, 0, false));
        // Reading the shown play time does not need the editor, unlike the start-time check above.
        Assert.Equal(skill.actionOrder.PlayTime, skill.actionOrder.ShowPlayTime);
    }

    [Fact]
    public void The_editor_component_is_found_again_after_the_cached_one_is_destroyed()
    {
        var first = AddEditor();
        var action = new ActionOrder();
        // This read fills the cache that the rest of the test relies on being stale.
        Assert.Same(first, action.SkillEditorData!.SkillVo);
        // DestroyImmediate takes effect at once, so the next lookup meets a cached component that
        // is already destroyed.
        EngineObject.DestroyImmediate(action.SkillEditorData.GameObject);

        var second = AddEditor();
        Assert.Same(second, action.SkillEditorData!.SkillVo);
        // The lookup through an order and the static one must agree on the new component.
        Assert.Same(second, SkillEditorArt.GetInstance()!.SkillVo);
    }
}
