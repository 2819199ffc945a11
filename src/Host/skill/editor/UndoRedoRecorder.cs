using Host.Skill.Editor.Util;

namespace Host.Skill.Editor;

/// <summary>
/// Bounded stacks of edit groups to undo and to redo. Undoing a group reverts its entries in recorded order and
/// pushes what they yield as the group that redoes it; redo is the mirror.
/// </summary>
public sealed class UndoRedoRecorder
{
    private int _stackMaxSize;
    private readonly Stack<List<FallbackVo>> _unDoStack = new();
    private readonly Stack<List<FallbackVo>> _reDoStack = new();

    public UndoRedoRecorder(int maxSize = 10) => _stackMaxSize = maxSize;

    internal int UndoCount => _unDoStack.Count;
    internal int RedoCount => _reDoStack.Count;
    internal IReadOnlyList<FallbackVo>? LastUndoGroup => _unDoStack.Count > 0 ? _unDoStack.Peek() : null;

    /// <summary>Changes the depth; the stacks are trimmed to it at the next push.</summary>
    public void SetStackMaxSize(int maxSize) => _stackMaxSize = maxSize;

    public void RecordCurrentOperation(IFallback? controller, Operation op, object? value, string? propertyName, int index)
    {
        _reDoStack.Clear();
        Push(_unDoStack, [new FallbackVo(controller, op, value, propertyName, index)]);
    }

    /// <summary>Records the list as one group; the list itself becomes the group.</summary>
    public void RecordCurrentOperation(List<FallbackVo>? list)
    {
        if (list is null || list.Count == 0) return;
        _reDoStack.Clear();
        Push(_unDoStack, list);
    }

    /// <summary>Adds entries to the newest group to undo, so that they are undone and redone with it.</summary>
    internal void AddToNewestGroup(IEnumerable<FallbackVo> entries)
    {
        if (_unDoStack.Count > 0) _unDoStack.Peek().AddRange(entries);
    }

    public void Uodo() => Step(_unDoStack, _reDoStack, static e => e.TriggerUndo());

    public void Redo() => Step(_reDoStack, _unDoStack, static e => e.TriggerRedo());

    public void Clear()
    {
        _unDoStack.Clear();
        _reDoStack.Clear();
    }

    /// <summary>
    /// Applies the newest group of <paramref name="from"/> and pushes the yielded entries on <paramref name="to"/>.
    /// When a target throws, the entries already applied go to <paramref name="to"/> and the rest back on
    /// <paramref name="from"/>, so that no step is lost, and the error goes on to the caller.
    /// </summary>
    private void Step(Stack<List<FallbackVo>> from, Stack<List<FallbackVo>> to, Func<FallbackVo, FallbackYield> apply)
    {
        if (from.Count == 0) return;
        var group = from.Pop();
        var opposite = new List<FallbackVo>();
        for (var i = 0; i < group.Count; i++)
        {
            FallbackYield yielded;
            try
            {
                yielded = apply(group[i]);
            }
            catch
            {
                if (opposite.Count > 0) Push(to, opposite);
                Push(from, group.GetRange(i, group.Count - i));
                throw;
            }
            if (yielded.HasValue) opposite.Add(group[i].With(yielded.Value));
        }
        if (opposite.Count > 0) Push(to, opposite);
    }

    private void Push(Stack<List<FallbackVo>> stack, List<FallbackVo> group)
    {
        stack.Push(group);
        LogicUtil.CheckStackSize(stack, _stackMaxSize);
    }
}
