namespace Host.Skill.Editor.Util;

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

    /// <summary>
    /// Folds the items from the first on: each step combines the result so far with the next item. One item
    /// gives that item; none gives a new default item.
    /// </summary>
    public static T GetMaxItem<T>(T[] items, ComparerCallback<T> callback) where T : new()
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(callback);
        if (items.Length == 0) return new T();
        var result = items[0];
        for (var i = 1; i < items.Length; i++) result = callback(result, items[i]);
        return result;
    }

    public static T[] CopyArray<T>(T[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        return (T[])items.Clone();
    }

    /// <summary>Same length and equal items at each position; two missing arrays are the same.</summary>
    public static bool IsArraySame<T>(T[]? first, T[]? second)
    {
        if (first is null || second is null) return first is null && second is null;
        if (first.Length != second.Length) return false;
        for (var i = 0; i < first.Length; i++)
            if (!Equals(first[i], second[i])) return false;
        return true;
    }

    public static Dictionary<T, K>? CloneDictionary<T, K>(Dictionary<T, K>? dic) where T : notnull =>
        dic is null ? null : new Dictionary<T, K>(dic, dic.Comparer);

    /// <summary>Same keys with equal values; a key the second map lacks makes them differ.</summary>
    public static bool IsDictionarySame<T, K>(Dictionary<T, K>? first, Dictionary<T, K>? second) where T : notnull
    {
        if (first is null || second is null || first.Count != second.Count) return false;
        foreach (var (key, value) in first)
            if (!second.TryGetValue(key, out var other) || !Equals(value, other)) return false;
        return true;
    }
}
