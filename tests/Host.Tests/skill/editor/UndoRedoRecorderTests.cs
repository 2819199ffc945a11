/*
 * Exercises the undo recorder with groups of entries that hold a target, a field name and the
 * value to put back. Undo hands each value to the target's FallBack, which swaps it into the field
 * and yields the value that was there; those yielded values form the redo group, which Redo runs
 * through ReFallBack in the same way. The nested Order class acts as the target and can be told to
 * throw. The tests share one recorder field per instance, except the last, which goes through the
 * static manager.
 */
using Host.Skill.Editor;

namespace Host.Tests.Skill.Editor;

public class UndoRedoRecorderTests
{
    /// <summary>An undo target with the shared field change; it can be told to fail.</summary>
    private sealed class Order : IFallback
    {
        public float PlayTime = 100;
        public string? Title = "攻击";
        public int Layer = 0;
#pragma warning disable CS0414 // set only through the undo entries that name it
        /// <summary>
        /// Being private, this field must be out of reach for the swap; the test for dropped
        /// entries checks that it still holds 7.
        /// </summary>
        private int _selected = 7;
#pragma warning restore CS0414
        /// <summary>
        /// Static state outlives a test, so the test that uses it assigns a start value first.
        /// </summary>
        public static int Shared;
        public bool Fails;

        public int Selected => _selected;

        /// <summary>
        /// Failure is raised before the swap, so a failing target keeps its field unchanged.
        /// ReFallBack ignores the flag, so only undo can be made to fail.
        /// </summary>
        public FallbackYield FallBack(object? value, Operation operation, string propertyName, int index) =>
            Fails ? throw new InvalidOperationException("target failed") : FieldSwap.Swap(this, propertyName, value);

        public FallbackYield ReFallBack(object? value, Operation operation, string propertyName, int index) =>
            FieldSwap.Swap(this, propertyName, value);
    }

    private readonly UndoRedoRecorder _recorder = new();

    /// <summary>Sets the field as a panel does and records its old value.</summary>
    private void Edit(Order order, float playTime)
    {
        // The old value has to be recorded before the assignment below; the other way round, undo
        // would restore the new value.
        _recorder.RecordCurrentOperation(order, Operation.Modify, order.PlayTime, nameof(Order.PlayTime), -1);
        order.PlayTime = playTime;
    }

    [Fact]
    public void Undo_restores_the_old_value_and_redo_the_new_one()
    {
        var order = new Order();
        Edit(order, 150);

        _recorder.Uodo();
        Assert.Equal(100, order.PlayTime);
        Assert.Equal((0, 1), (_recorder.UndoCount, _recorder.RedoCount));

        _recorder.Redo();
        Assert.Equal(150, order.PlayTime);
        Assert.Equal((1, 0), (_recorder.UndoCount, _recorder.RedoCount));

        _recorder.Uodo();
        Assert.Equal(100, order.PlayTime);
    }

    [Theory]
    [InlineData(10, 10, 100 + 9)]
    [InlineData(11, 10, 100 + 10)]
    public void The_depth_keeps_the_newest_groups(int edits, int kept, float oldestUndone)
    {
        // The edits write 101, 102 and so on. With 11 edits and a depth of 10, the edit to 101 is
        // dropped from the history, so undoing stops at 101 (110 - 10 + 1) and not at 100.
        var order = new Order { PlayTime = 100 };
        for (var i = 1; i <= edits; i++) Edit(order, 100 + i);

        // There is one undo per edit, so in the 11-edit case the last call meets an empty stack
        // and must change nothing.
        for (var i = 0; i < edits; i++) _recorder.Uodo();

        Assert.Equal(kept, _recorder.RedoCount);
        // The oldest kept edit restores the value before it; an edit beyond the depth cannot be undone.
        Assert.Equal(edits > kept ? oldestUndone - kept + 1 : 100, order.PlayTime);
    }

    [Fact]
    public void A_new_record_empties_the_redo_stack()
    {
        // The redo of 150 belongs to a state that the edit to 170 replaced, so recording that edit
        // has to discard it.
        var order = new Order();
        Edit(order, 150);
        _recorder.Uodo();
        Edit(order, 170);
        Assert.Equal(0, _recorder.RedoCount);
    }

    [Fact]
    public void Entries_naming_a_private_or_unknown_field_are_dropped()
    {
        // Recording accepts these entries; they fall away only when undone. None of the three
        // yields a value, so the group is used up and no redo group is pushed, which leaves both
        // counts at 0.
        var order = new Order();
        _recorder.RecordCurrentOperation(
        [
            new FallbackVo(order, Operation.Modify, 1, "_selected", -1),
            new FallbackVo(order, Operation.Modify, 1, "NoSuchField", -1),
            new FallbackVo(null, Operation.Modify, 1, nameof(Order.Layer), -1),
        ]);

        _recorder.Uodo();

        Assert.Equal(7, order.Selected);
        Assert.Equal((0, 0), (_recorder.UndoCount, _recorder.RedoCount));
    }

    [Fact]
    public void A_group_keeps_the_entries_that_yield_and_reverts_them_in_recorded_order()
    {
        // Layer starts at 0. Undo writes 1 (yielding 0) and then 2 (yielding 1), so it ends at 2;
        // reverse order would end at 1. The unknown field is left out of the redo group without
        // stopping the others.
        var order = new Order();
        _recorder.RecordCurrentOperation(
        [
            new FallbackVo(order, Operation.Modify, 1, nameof(Order.Layer), -1),
            new FallbackVo(order, Operation.Modify, 2, nameof(Order.Layer), -1),
            new FallbackVo(order, Operation.Modify, 0, "NoSuchField", -1),
        ]);

        _recorder.Uodo();
        Assert.Equal(2, order.Layer);

        // Redo runs its entries in recorded order too: 0 (yielded by the first revert), then 1.
        _recorder.Redo();
        Assert.Equal(1, order.Layer);
        Assert.Equal((1, 0), (_recorder.UndoCount, _recorder.RedoCount));
    }

    [Fact]
    public void A_field_that_held_none_keeps_its_redo()
    {
        // The swap yields null here, which is a real former value and must be told apart from
        // "nothing yielded". If the two were confused, the redo entry would be lost and Title
        // could not return to null.
        var order = new Order { Title = null };
        _recorder.RecordCurrentOperation(order, Operation.Modify, "攻击", nameof(Order.Title), -1);

        _recorder.Uodo();
        Assert.Equal("攻击", order.Title);
        Assert.Equal(1, _recorder.RedoCount);

        _recorder.Redo();
        Assert.Null(order.Title);
    }

    [Fact]
    public void Static_fields_are_targets_too()
    {
        Order.Shared = 5;
        // The instance only gives the swap a type to look the field up on; the value written lands
        // in the static field.
        _recorder.RecordCurrentOperation(new Order(), Operation.Modify, 3, nameof(Order.Shared), -1);
        _recorder.Uodo();
        Assert.Equal(3, Order.Shared);
    }

    [Fact]
    public void Recording_an_empty_or_missing_group_changes_neither_stack()
    {
        // An undo comes first so that the redo stack holds something. Recording normally empties
        // that stack, so the expected count of 1 shows that an empty or null group is ignored
        // before that happens.
        var order = new Order();
        Edit(order, 150);
        _recorder.Uodo();

        _recorder.RecordCurrentOperation([]);
        _recorder.RecordCurrentOperation(null);

        Assert.Equal((0, 1), (_recorder.UndoCount, _recorder.RedoCount));
    }

    [Fact]
    public void Undo_and_redo_on_empty_stacks_do_nothing()
    {
        _recorder.Uodo();
        _recorder.Redo();
        Assert.Equal((0, 0), (_recorder.UndoCount, _recorder.RedoCount));
    }

    [Fact]
    public void A_target_that_throws_keeps_the_reverted_entries_and_puts_the_rest_back()
    {
        // The first entry succeeds before the second throws. Its yielded value must go to the redo
        // stack and the unprocessed entry back to the undo stack, hence one group on each;
        // otherwise the half-done undo could be neither finished nor reversed.
        var done = new Order();
        var failing = new Order { Fails = true };
        _recorder.RecordCurrentOperation(
        [
            new FallbackVo(done, Operation.Modify, 1, nameof(Order.Layer), -1),
            new FallbackVo(failing, Operation.Modify, 1, nameof(Order.Layer), -1),
        ]);

        Assert.Throws<InvalidOperationException>(() => _recorder.Uodo());
        Assert.Equal(1, done.Layer);
        Assert.Equal((1, 1), (_recorder.UndoCount, _recorder.RedoCount));

        // Retrying handles only the entry that was put back. The original group is now two redo
        // groups, so two Redo calls are needed to return both layers to 0.
        failing.Fails = false;
        _recorder.Uodo();
        Assert.Equal(1, failing.Layer);

        _recorder.Redo();
        _recorder.Redo();
        Assert.Equal((0, 0), (done.Layer, failing.Layer));
    }

    [Fact]
    public void A_smaller_depth_trims_at_the_next_push()
    {
        // Lowering the limit alone removes nothing: the count stays at 5 until the next push cuts
        // it to the newest 2.
        var order = new Order();
        for (var i = 0; i < 5; i++) Edit(order, i);

        _recorder.SetStackMaxSize(2);
        Assert.Equal(5, _recorder.UndoCount);
        Edit(order, 9);
        Assert.Equal(2, _recorder.UndoCount);
    }

    [Fact]
    public void Init_replaces_the_recorder_and_its_history()
    {
        // The entry goes into the recorder that Init is about to replace. Undo on the new one
        // finds no history, so PlayTime stays at 100 and does not become 1.
        var order = new Order();
        SkillEditorUndoRedoMgr.UndoRedoRecorder.RecordCurrentOperation(order, Operation.Modify, 1f, nameof(Order.PlayTime), -1);

        SkillEditorUndoRedoMgr.Init(3);
        var recorder = SkillEditorUndoRedoMgr.UndoRedoRecorder;
        recorder.Uodo();
        Assert.Equal(100, order.PlayTime);

        // Five records against the depth of 3 given to Init leave three groups.
        for (var i = 0; i < 5; i++) recorder.RecordCurrentOperation(order, Operation.Modify, (float)i, nameof(Order.PlayTime), -1);
        Assert.Equal(3, recorder.UndoCount);
        Assert.Same(recorder, SkillEditorUndoRedoMgr.UndoRedoRecorder);
    }
}
