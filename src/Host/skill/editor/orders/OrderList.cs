using System.Collections;

namespace Host.Skill.Editor.Orders;

/// <summary>A list of one order class seen as a list of orders; storing an order of another class is an error.</summary>
internal sealed class OrderList<T>(List<T> items) : IList<AEOrderData> where T : AEOrderData
{
    public List<T> Items => items;

    public AEOrderData this[int index]
    {
        get => items[index];
        set => items[index] = Typed(value);
    }

    public int Count => items.Count;
    public bool IsReadOnly => false;
    public void Add(AEOrderData item) => items.Add(Typed(item));
    public void Insert(int index, AEOrderData item) => items.Insert(index, Typed(item));
    public void RemoveAt(int index) => items.RemoveAt(index);
    public void Clear() => items.Clear();
    public bool Contains(AEOrderData item) => IndexOf(item) >= 0;

    /// <summary>By identity: orders that compare equal field by field are still different orders.</summary>
    public int IndexOf(AEOrderData item) => items.FindIndex(x => ReferenceEquals(x, item));

    public bool Remove(AEOrderData item)
    {
        var i = IndexOf(item);
        if (i >= 0) items.RemoveAt(i);
        return i >= 0;
    }

    public void CopyTo(AEOrderData[] array, int arrayIndex)
    {
        for (var i = 0; i < items.Count; i++) array[arrayIndex + i] = items[i];
    }
    public IEnumerator<AEOrderData> GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static T Typed(AEOrderData order) =>
        order as T ?? throw new ArgumentException($"一个{order?.GetType().Name ?? "null"}不能放进{typeof(T).Name}的列表");
}
