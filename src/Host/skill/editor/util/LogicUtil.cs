namespace Host.Skill.Editor;

public static partial class LogicUtil
{
    /// <summary>Keeps only the <paramref name="size"/> newest entries of the stack, in their order.</summary>
    public static void CheckStackSize<T>(Stack<T>? stack, int size)
    {
        if (stack is null || stack.Count <= size) return;
        var newest = stack.Take(Math.Max(size, 0)).Reverse().ToArray();
        stack.Clear();
        foreach (var item in newest) stack.Push(item);
    }
}
