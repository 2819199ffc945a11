/*
 * Collects the client row's fields as cell texts, finding each column through FieldDic by way of
 * the local Put. The "id" lookup comes first, so while that map is empty the call throws before
 * any cell is stored and before the shake list is touched. Array fields are spread over columns
 * counted from their key's base column, with zero elements left out.
 */
using Lua.Binding;

namespace Host.Skill;

public partial class SkillDataExpression
{
    /// <summary>
    /// The row's design-table cells by column number, from <see cref="FieldDic"/>. That map is empty, so this is an
    /// error naming the first column it lacks.
    /// </summary>
    [LuaHidden]
    public Dictionary<int, string> GetSave2ExcelStruct()
    {
        var cells = new Dictionary<int, string>();
        // TryGetValue is used instead of the indexer so that the error can name the key that has
        // no column.
        void Put(string key, int offset, string text)
        {
            if (!FieldDic.TryGetValue(key, out var column))
                throw new KeyNotFoundException($"客户端行的表格列对照中没有“{key}”，无法生成表格列");
            cells[column + offset] = text;
        }
        void Number(string key, int value) => Put(key, 0, CellText.Of(value));

        Number("id", id);
        Number("scope_type", scope_type);
        Put("actions", 0, actions ?? "");
        Number("actions_time", actions_time);
        Number("actions_type", actions_type);
        Number("effects_type", effects_type);
        Put("effects_bullet", 0, string.Join(",", effects_bullet ?? []));
        Number("move_speed", move_speed);
        Number("effects_link", effects_link);
        Number("group_delay_time_min", group_delay_time_min);
        Number("group_delay_time_max", group_delay_time_max);
        Number("blood_delay_time", blood_delay_time);
        Number("multistage_delay", multistage_delay);
        Number("multistage_interval", multistage_interval);
        Number("down", down);
        Number("downHeight", downHeight);
        Number("downDelay", downDelay);
        Put("hit_action", 0, hit_action ?? "");
        Number("float_name_passive", float_name_passive);
        Number("float_name", float_name);
        Number("float_style", float_style);
        Number("black_time", black_time);
        Number("weapon_change", weapon_change);
        Number("charge_time", charge_time);
        Number("rush_type", rush_type);
        Number("effect_hori", effect_hori);
        Number("effect_vert", effect_vert);
        Number("moveDelay", moveDelay);
        // Elements sit five columns apart: index 2 goes to the base column plus 10. Skipping a
        // zero does not shift the elements after it.
        for (var i = 0; i < (effects_action?.Length ?? 0); i++)
            if (effects_action![i] != 0) Put("effects_action", 5 * i, CellText.Of(effects_action[i]));
        // Here the offset starts at 1, so index 0 goes to the column just after the base and the
        // base column itself is not written by this loop.
        for (var i = 0; i < (effects_hit?.Length ?? 0); i++)
            if (effects_hit![i] != 0) Put("effects_hit", i + 1, CellText.Of(effects_hit[i]));
        // The field's default of [0] yields no cell, since zeros are skipped.
        for (var i = 0; i < (mul_interval?.Length ?? 0); i++)
            if (mul_interval![i] != 0) Put("mul_interval", i + 1, CellText.Of(mul_interval[i]));
        // A null shake list is replaced on the row itself, so reaching this step changes the
        // object and not just the result.
        shock ??= new List<int[]>();
        Put("shock", 0, $"[{CellText.Shakes(shock)}]");
        return cells;
    }
}
