/*
 * Checks adding, copying and deleting orders through OrderEdit together with the undo history
 * these edits leave behind. The constructor adds an editor and starts the recorder, then a test
 * edits the skill from AlignedSkill and steps through Recorder. Orders kept in lists can be edited
 * this way, while those a skill has only once are refused. Tests that need the shared
 * EditorSkillVo.Instance run a frame first.
 */
using Engine.Json;
using Host.Skill;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;
using Host.Skill.Editor.Stores;
using Host.Skill.Editor.Window;

namespace Host.Tests.Skill.Editor;

public class OrderEditTests : TimelineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the static recorder is set up afresh and
    /// the undo counts below start at 0.
    /// </summary>
    public OrderEditTests()
    {
        AddEditor();
        SkillEditorUndoRedoMgr.Init(10);
    }

    private static UndoRedoRecorder Recorder => SkillEditorUndoRedoMgr.UndoRedoRecorder;

    [Theory]
    [InlineData(OrderType.ActionFrameSet)]
    [InlineData(OrderType.DelayShock)]
    [InlineData(OrderType.SlowDown)]
    [InlineData(OrderType.AttackEffect)]
    [InlineData(OrderType.HitEffect)]
    [InlineData(OrderType.BulletEffect)]
    public void An_added_order_starts_with_the_action_and_one_undo_takes_it_out_again(OrderType kind)
    {
        var skill = AlignedSkill();
        var before = skill.GetTempAllData().Count;

        var added = OrderEdit.Add(skill, kind)!;

        Assert.Equal(kind, added.OrderType);
        Assert.Equal(skill.actionOrder!.StartTime, added.StartTime);
        // The last order of the kind is taken, because the skill may already hold others and a new
        // one goes to the end.
        Assert.Same(added, skill.GetTempAllData().Last(o => o.OrderType == kind));
        Assert.Equal((1, Operation.Add), (Recorder.UndoCount, Recorder.LastUndoGroup!.Single().Operation));
        Recorder.Uodo();
        Assert.Equal(before, skill.GetTempAllData().Count);
        Recorder.Redo();
        // Redo returns the very same object, so its id and later edits to it stay valid.
        Assert.Same(added, skill.GetTempAllData().Last(o => o.OrderType == kind));
    }

    [Fact]
    public void Added_effects_are_new_effects_with_ids_of_their_own()
    {
        var skill = AlignedSkill();
        Runner.RunFrame(); // the editor shares its state on its first frame
        EditorSkillVo.Instance!.AeSkillDataList.Add(skill);

        var first = (EffectOrder)OrderEdit.Add(skill, OrderType.HitEffect)!;
        var second = (EffectOrder)OrderEdit.Add(skill, OrderType.BulletEffect)!;

        Assert.True(first.IsNewCreate && second.IsNewCreate);
        // New effects take negative ids, which keeps them apart from stored rows such as 1001.
        Assert.True(first.id < 0 && second.id < 0);
        Assert.NotEqual(first.id, second.id);
    }

    [Fact]
    public void A_copy_of_a_slow_down_is_a_new_order_at_the_end_of_its_list()
    {
        var skill = AlignedSkill();
        var source = skill.slowDownOrders![0];
        source.scale_rate = 4;

        var copy = (SlowDownOrder)OrderEdit.Copy(skill, source.Id)!;

        Assert.NotEqual(source.Id, copy.Id);
        // The copy goes behind its source in the list and takes over the values, but has an id of
        // its own.
        Assert.Equal([source, copy], skill.slowDownOrders);
        Assert.Equal((source.StartTime, 4), (copy.StartTime, copy.scale_rate));
        Assert.Equal(1, Recorder.UndoCount);
    }

    [Fact]
    public void A_copied_effect_is_a_new_effect_and_saving_keeps_the_original_row_apart()
    {
        var skill = AlignedSkill();
        Runner.RunFrame();
        EditorSkillVo.Instance!.AeSkillDataList.Add(skill);
        skill.Expression = new SkillDataExpression { id = 101 };
        // A positive id stands for an effect that already has a row; the copy must not write into
        // that row.
        var source = skill.attackEffects![0];
        (source.id, source.StartTime, source.PlayTime) = (1001, 200, 600);

        var copy = (EffectOrder)OrderEdit.Copy(skill, source.Id)!;
        // Changed on the copy only. If both shared an id, this 900 would overwrite the source's
        // 600 when the rows are saved.
        copy.PlayTime = 900;
        skill.ParseToSkill(true);

        Assert.True(copy.IsNewCreate && copy.id < 0);
        Assert.Equal([1001, copy.id, 0, 0, 0, 0], skill.Expression.effects_action!);
        Assert.Equal(600, FieldJson.Read<EffectData>(File.ReadAllText(Path.Combine(MyStaticEffect.EffectPath, "1001.json"))).effects_play_time);
        // The copy is saved to a file named by its negative id.
        Assert.Equal(900, FieldJson.Read<EffectData>(File.ReadAllText(Path.Combine(MyStaticEffect.EffectPath, $"{copy.id}.json"))).effects_play_time);
    }

    [Fact]
    public void The_single_orders_are_neither_copied_nor_deleted_and_nothing_is_recorded()
    {
        var skill = AlignedSkill();

        // Refusals do not throw: Copy and Add return null, Delete returns false, and the undo
        // history stays empty.
        Assert.Null(OrderEdit.Copy(skill, skill.chargeOrder!.Id));
        Assert.False(OrderEdit.Delete(skill, skill.actionOrder!.Id));
        Assert.Null(OrderEdit.Add(skill, OrderType.Blood));

        Assert.Contains("每个技能只能存在一个蓄力指令！！！", ErrorsLogged);
        Assert.Contains("###动作指令不能删除", ErrorsLogged);
        Assert.Equal(0, Recorder.UndoCount);
    }

    [Fact]
    public void Undoing_a_deletion_puts_the_order_back_at_its_position()
    {
        var skill = AlignedSkill();
        var first = skill.attackEffects![0];

        Assert.True(OrderEdit.Delete(skill, first.Id));
        Assert.Single(skill.attackEffects);

        // The deleted order was the first of two, so an undo that merely appended it would put it
        // at index 1 and fail here.
        Recorder.Uodo();
        Assert.Same(first, skill.attackEffects[0]);
        Assert.Equal(2, skill.attackEffects.Count);
        Recorder.Redo();
        Assert.DoesNotContain(first, skill.attackEffects);
    }
}
