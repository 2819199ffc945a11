/*
 * Reverts and re-applies recorded changes to a skill. A non-empty field name takes precedence over
 * the operation and swaps that field; otherwise undo and redo map add and delete to opposite list
 * edits, while a modification takes the same path both ways. Each path yields the value the
 * opposite direction needs, or nothing when the change does not apply. Orders are matched by
 * identifier, but a reinsertion relies on the recorded list position.
 */
using Host.Skill.Editor.Orders;

namespace Host.Skill.Editor;

public partial class AESkillData
{
    /// <summary>Undo: a field of the skill by name, or an order put back, removed or reinserted.</summary>
    public FallbackYield FallBack(object? value, Operation operation, string propertyName, int index) => operation switch
    {
        _ when !string.IsNullOrEmpty(propertyName) => FieldSwap.Swap(this, propertyName, value),
        Operation.Add => RemoveOrder(value, index),
        Operation.Delete => InsertOrder(value, index),
        _ => Revert(value, operation),
    };

    /// <summary>Redo: the mirror of <see cref="FallBack"/>.</summary>
    public FallbackYield ReFallBack(object? value, Operation operation, string propertyName, int index) => operation switch
    {
        _ when !string.IsNullOrEmpty(propertyName) => FieldSwap.Swap(this, propertyName, value),
        Operation.Delete => RemoveOrder(value, index),
        Operation.Add => InsertOrder(value, index),
        _ => Revert(value, operation),
    };

    /// <summary>
    /// Serves undo and redo alike because it is an exchange: the order put in shares its identifier
    /// with the one taken out, so passing the yielded order back in restores the earlier state.
    /// </summary>
    private FallbackYield Revert(object? value, Operation operation) =>
        operation == Operation.Modify && value is AEOrderData order && FallbackOrderByOrder(order) is { } replaced
            ? FallbackYield.Of(replaced)
            : FallbackYield.Nothing;

    private FallbackYield RemoveOrder(object? value, int index)
    {
        if (value is not AEOrderData order) return FallbackYield.Nothing;
        // The index only tells whether a list is involved; the identifier picks the order to
        // remove. With a negative index the skill stays as it is, yet the order is still yielded.
        if (index >= 0) DeleteMatchOrder(order.Id);
        return FallbackYield.Of(order);
    }

    private FallbackYield InsertOrder(object? value, int index)
    {
        if (value is not AEOrderData order) return FallbackYield.Nothing;
        if (index < 0) return FallbackYield.Of(order);
        var list = ListOfKind(order.OrderType);
        if (list is null) return FallbackYield.Of(order);
        // An index equal to the count is valid and appends: with three orders, 3 adds at the end
        // and 4 throws before anything is inserted.
        if (index > list.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"###撤销位置{index}超出{order.OrderType}列表的长度{list.Count}，指令{order.Id}未放回");
        list.Insert(index, order);
        return FallbackYield.Of(order);
    }

    /// <summary>The list that holds orders of that kind, made when missing; none for the single kinds.</summary>
    private IList<AEOrderData>? ListOfKind(OrderType kind) => kind switch
    {
        OrderType.ActionFrameSet => new OrderList<ActionFrameSetOrder>(actionFrameSetOrders ??= new()),
        OrderType.DelayShock => new OrderList<ShockOrder>(shockOrders ??= new()),
        OrderType.SlowDown => new OrderList<SlowDownOrder>(slowDownOrders ??= new()),
        OrderType.AttackEffect or OrderType.HitEffect or OrderType.BulletEffect => new OrderList<EffectOrder>(EffectListOf(kind)!),
        _ => null,
    };

    /// <summary>
    /// Puts <paramref name="value"/> in the place of the order with its identifier (a single-order field or the
    /// same list position) and yields the order that was there; none when no order has that identifier.
    /// </summary>
    public AEOrderData? FallbackOrderByOrder(AEOrderData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var id = value.Id;
        // An empty field gives a null identifier, which equals no number, so Swap is reached only
        // with a filled slot.
        if (chargeOrder?.Id == id) return Swap(ref chargeOrder, value);
        if (moveOrder?.Id == id) return Swap(ref moveOrder, value);
        if (actionOrder?.Id == id) return Swap(ref actionOrder, value);
        if (bloodOrder?.Id == id) return Swap(ref bloodOrder, value);
        if (endActionOrder?.Id == id) return Swap(ref endActionOrder, value);
        if (returnOrder?.Id == id) return Swap(ref returnOrder, value);
        foreach (var list in Lists())
        {
            if (list is null) continue;
            for (var i = 0; i < list.Count; i++)
                if (list[i].Id == id)
                {
                    var replaced = list[i];
                    // Assigning by position keeps the neighbours where they are, and with them the
                    // drawing and lookup order.
                    list[i] = value;
                    return replaced;
                }
        }
        return null;
    }

    /// <summary>
    /// Takes the field by reference so that the assignment changes the skill itself. The type is
    /// checked first, so an order of the wrong kind throws and leaves the slot untouched.
    /// </summary>
    private static AEOrderData Swap<T>(ref T? slot, AEOrderData value) where T : AEOrderData
    {
        var typed = value as T ?? throw new ArgumentException($"###指令{value.Id}是{value.GetType().Name}，不能放回{typeof(T).Name}的位置");
        var replaced = slot!;
        slot = typed;
        return replaced;
    }
}
