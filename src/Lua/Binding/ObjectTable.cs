using Lua.Core;
using Lua.Native;

namespace Lua.Binding;

/// <summary>
/// The managed objects that Lua holds, one slot each. A reference-type object keeps its slot (and, through
/// a weak cache table, its userdata) while Lua holds it, so the same object always arrives as the same
/// userdata; value types are boxed into a fresh slot per push. A slot counts the userdata made for it and
/// is freed when the last one is collected.
/// </summary>
internal sealed class ObjectTable
{
    private readonly LuaState _state;
    private readonly int _cacheRef;
    private object?[] _objects = new object?[256];
    private int[] _userdataCount = new int[256];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    public ObjectTable(LuaState state, int cacheRef)
    {
        _state = state;
        _cacheRef = cacheRef;
    }

    /// <summary>Number of objects Lua currently holds.</summary>
    public int Count => _next - 1 - _free.Count;

    public void Push(nint L, object obj)
    {
        var type = obj.GetType();
        int slot;
        if (type.IsValueType || !_slotOf.TryGetValue(obj, out slot))
        {
            slot = Allocate(obj);
            if (!type.IsValueType) _slotOf[obj] = slot;
        }
        // Count the userdata before making it: the allocation may run a collection that finalizes an
        // older userdata of this same slot, which must not free the slot under us.
        _userdataCount[slot]++;
        if (Trampoline.lt_pushobject(L, _cacheRef, slot, _state.Metatables.For(type)) == 0) _userdataCount[slot]--;
    }

    /// <summary>The object behind the userdata at idx; null for nil and for values that are not ours.</summary>
    public object? Get(nint L, int idx) => At(Trampoline.lt_toslot(L, idx));

    /// <summary>The object in <paramref name="slot"/> (read by the trampoline from a userdata); null for a free or unknown slot.</summary>
    public object? At(int slot) => (uint)slot < (uint)_next ? _objects[slot] : null;

    /// <summary>Called by a userdata's finalizer.</summary>
    public void Collected(int slot)
    {
        if ((uint)slot >= (uint)_next || _objects[slot] is null) return;
        if (--_userdataCount[slot] > 0) return;
        var obj = _objects[slot]!;
        if (!obj.GetType().IsValueType) _slotOf.Remove(obj);
        _objects[slot] = null;
        _free.Push(slot);
    }

    private int Allocate(object obj)
    {
        if (!_free.TryPop(out var slot))
        {
            slot = _next++;
            if (slot == _objects.Length)
            {
                Array.Resize(ref _objects, slot * 2);
                Array.Resize(ref _userdataCount, slot * 2);
            }
        }
        _objects[slot] = obj;
        _userdataCount[slot] = 0;
        return slot;
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _slotOf.Clear();
        _free.Clear();
        _next = 1;
    }
}
