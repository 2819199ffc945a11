using Host.Skill.Editor.Orders;
using Host.Skill.Editor.Stores;

namespace Host.Skill.Editor.Window;

/// <summary>
/// Adding, copying and deleting the orders of a skill from the editor window, each recorded as one undo group of
/// one entry with the order's position in its list. Only orders of the list kinds can be added or deleted: the
/// single orders refuse with their own messages.
/// </summary>
public static class OrderEdit
{
    /// <summary>The kinds a skill can hold any number of, in the order the window offers them.</summary>
    public static readonly OrderType[] AddableKinds =
    [
        OrderType.ActionFrameSet, OrderType.DelayShock, OrderType.SlowDown,
        OrderType.AttackEffect, OrderType.HitEffect, OrderType.BulletEffect,
    ];

    /// <summary>
    /// A new order of the kind at the action's start, placed at the end of its list (a new effect gets the next free
    /// editor effect id); none for another kind.
    /// </summary>
    public static AEOrderData? Add(AESkillData skill, OrderType kind)
    {
        ArgumentNullException.ThrowIfNull(skill);
        AEOrderData? template = kind switch
        {
            OrderType.ActionFrameSet => new ActionFrameSetOrder(),
            OrderType.DelayShock => new ShockOrder(),
            OrderType.SlowDown => new SlowDownOrder(),
            OrderType.AttackEffect or OrderType.HitEffect or OrderType.BulletEffect => new EffectOrder(kind),
            _ => null,
        };
        if (template is null) return null;
        template.StartTime = skill.ActionStart;
        // A new effect is a new effect row: without an id of its own, saving would write it as row 0, which the
        // client row reads as no effect.
        if (template is EffectOrder effect) (effect.IsNewCreate, effect.id) = (true, MyStaticEffect.GetNewSkillId());
        return Placed(skill, template.Clone(template, skill), template);
    }

    /// <summary>
    /// A copy of the order placed in the skill; none when the order is a single one (refused and logged) or unknown.
    /// A copied effect is a new effect with the next free editor effect id: with the source's id, saving would write
    /// both into one effect row.
    /// </summary>
    public static AEOrderData? Copy(AESkillData skill, long orderId)
    {
        ArgumentNullException.ThrowIfNull(skill);
        var index = 0;
        if (skill.GetOrderById(orderId, ref index) is not { } order) return null;
        var copy = order.Clone(order, skill);
        if (copy is EffectOrder effect && !ReferenceEquals(copy, order)) (effect.IsNewCreate, effect.id) = (true, MyStaticEffect.GetNewSkillId());
        return Placed(skill, copy, order);
    }

    /// <summary>Deletes the order; false when it is a single one (refused and logged) or unknown.</summary>
    public static bool Delete(AESkillData skill, long orderId)
    {
        ArgumentNullException.ThrowIfNull(skill);
        var index = -1;
        if (skill.GetOrderById(orderId, ref index) is not { } order || !skill.DeleteMatchOrder(orderId)) return false;
        SkillEditorUndoRedoMgr.UndoRedoRecorder.RecordCurrentOperation(skill, Operation.Delete, order, "", index);
        return true;
    }

    // A clone into a skill gives the source back (or nothing) when the skill cannot hold another of its kind.
    private static AEOrderData? Placed(AESkillData skill, AEOrderData? placed, AEOrderData source)
    {
        if (placed is null || ReferenceEquals(placed, source)) return null;
        var index = -1;
        if (skill.GetOrderById(placed.Id, ref index) is null || index < 0) return null;
        SkillEditorUndoRedoMgr.UndoRedoRecorder.RecordCurrentOperation(skill, Operation.Add, placed, "", index);
        return placed;
    }
}
