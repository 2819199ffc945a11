using Host.Skill.Editor.Orders;

namespace Host.Skill.Editor;

/// <summary>
/// Copies of all the orders of a skill (hidden ones included), with their identifiers, taken before an edit.
/// Afterwards it gives one undo entry for each order that the edit changed, holding the order as it was, so that
/// undoing the edit puts the whole timeline back.
/// </summary>
internal sealed class TimelineSnapshot
{
    private readonly AESkillData _skill;
    private readonly List<AEOrderData> _orders;

    private TimelineSnapshot(AESkillData skill)
    {
        _skill = skill;
        _orders = skill.AllOrders().Select(Copy).ToList();
    }

    public static TimelineSnapshot Of(AESkillData skill) => new(skill);

    private static AEOrderData Copy(AEOrderData order)
    {
        var copy = order.Clone(order, null)!;
        copy.Id = order.Id;
        return copy;
    }

    /// <summary>An entry for every order that differs now, except those that <paramref name="covered"/> already records.</summary>
    public List<FallbackVo> Changes(IEnumerable<FallbackVo>? covered = null)
    {
        var recorded = new HashSet<long>();
        foreach (var entry in covered ?? [])
        {
            if (entry.Controller is AEOrderData target) recorded.Add(target.Id);
            if (entry.PropertyName.Length == 0 && entry.Value is AEOrderData former) recorded.Add(former.Id);
        }
        var changes = new List<FallbackVo>();
        foreach (var before in _orders)
        {
            var index = 0;
            if (recorded.Contains(before.Id) || _skill.GetOrderById(before.Id, ref index) is not { } now || before.Equals(now)) continue;
            changes.Add(new FallbackVo(_skill, Operation.Modify, before, "", -1));
        }
        return changes;
    }
}
