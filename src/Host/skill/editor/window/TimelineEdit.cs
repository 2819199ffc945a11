using Engine;

namespace Host.Skill.Editor;

/// <summary>The timeline's geometry and its drag of an order, recorded for undo as one group.</summary>
public static class TimelineEdit
{
    public const float RowHeight = 18, MinRowHeight = 6;

    /// <summary>The height of a row: 18 pixels, less when the rows would not all fit in the area.</summary>
    public static float RowHeightFor(int rows, float areaHeight) =>
        rows <= 0 ? RowHeight : Math.Clamp(MathF.Floor(areaHeight / rows), MinRowHeight, RowHeight);

    /// <summary>Milliseconds per pixel aside, the pixels per millisecond of a timeline of that width.</summary>
    public static float Scale(AESkillData skill, float width)
    {
        var total = 0f;
        foreach (var order in skill.GetTempAllData()) total = MathF.Max(total, order.StartTime + order.ShowPlayTime);
        return width / MathF.Max(total * 1.1f, 1000);
    }

    /// <summary>The bar of the order at position <paramref name="row"/> of <see cref="AESkillData.GetTempAllData"/>.</summary>
    public static Rect Bar(AEOrderData order, int row, Rect area, float scale, float rowHeight = RowHeight) =>
        new(area.X + order.StartTime * scale, area.Y + row * rowHeight, MathF.Max(3, order.ShowPlayTime * scale), MathF.Max(3, rowHeight - 3));

    /// <summary>
    /// Moves the order's start by <paramref name="dt"/> ms and runs its rule as a drag; every order the move or
    /// the rule changed is recorded, as it was, in one group.
    /// </summary>
    public static void Drag(AESkillData skill, long orderId, float dt)
    {
        var index = 0;
        if (dt == 0 || skill.GetOrderById(orderId, ref index) is not { } order) return;
        var before = skill.GetTempAllData().Select(o => Snapshot(o)).ToList();
        order.StartTime = MathF.Max(0, order.StartTime + dt);
        // The rule treats a non-zero step as a drag, so a move of under a millisecond still counts as one.
        var step = (int)MathF.Round(dt);
        order.CheckStartTime(999999, skill, step != 0 ? step : MathF.Sign(dt), false);
        var entries = new List<FallbackVo>();
        foreach (var snapshot in before)
        {
            var i = 0;
            if (skill.GetOrderById(snapshot.Id, ref i) is { } now && !snapshot.Equals(now))
                entries.Add(new FallbackVo(skill, Operation.Modify, snapshot, "", -1));
        }
        SkillEditorUndoRedoMgr.UndoRedoRecorder.RecordCurrentOperation(entries);
    }

    private static AEOrderData Snapshot(AEOrderData order)
    {
        var copy = order.Clone(order, null)!;
        copy.Id = order.Id;
        return copy;
    }
}
