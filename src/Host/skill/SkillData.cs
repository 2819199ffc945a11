/*
 * Holds a skill row and turns it into design-table cells keyed by column number.
 * GetSave2ExcelStruct first requires a name and a client row, then writes the plain cells through
 * FieldDic and merges the bullet effects into free attack slots. PutEffects spreads the attack and
 * hit effect ids over repeated column groups and fetches each effect's layer, position, delay and
 * turn values from MyStaticEffect, so the effect rows must be available before the call.
 */
using System.Xml.Serialization;
using Engine.Core;
using Engine.Platform;
using Host.Skill.Editor.Stores;
using Lua.Binding;

namespace Host.Skill;

/// <summary>A skill row. Its fields, in this order, are its file format.</summary>
[LuaExport]
public class SkillData
{
    /// <summary>
    /// For effect keys this is the column in slot 0 only; PutEffects adds 6 per slot. Hit slots 0
    /// to 2 therefore take columns 45 to 61, ending just before behitAction at 62, so moving a
    /// column means checking the slot ranges as well.
    /// </summary>
    [LuaHidden]
    public static readonly Dictionary<string, int> FieldDic = new()
    {
        ["id"] = 1, ["name"] = 2, ["attack_dist_type"] = 3, ["totalTime"] = 4, ["attackAction"] = 5,
        ["attackEffectId"] = 8, ["attackLayerType"] = 9, ["attackPosType"] = 10, ["attackDelay"] = 11, ["attackNeedTurn"] = 12,
        ["behitEffectId"] = 45, ["behitLayerType"] = 46, ["behitPosType"] = 47, ["behitDelay"] = 48, ["behitNeedTurn"] = 49,
        ["behitAction"] = 62, ["numberDelay"] = 63, ["multistageCount"] = 64, ["multistageDelay"] = 65, ["shake"] = 66,
        ["isDown"] = 67, ["downHeight"] = 68, ["downDelay"] = 69, ["attackLayer"] = 72, ["forwardOffset"] = 73,
    };

    /// <summary>Columns between one attack or hit effect slot and the next.</summary>
    private const int SlotColumns = 6;

    public int id;
    public string? name_preview = "普攻";
    public int attack_dist_type = 1;
    public int forwardOffset;
    public int target_type = 1;
    public int range_amount = 1;
    public int show_hit;
    public int multistage_amount = 1;
    public int[]? multistage_scale;
    public int skill_client_id;
    public SkillDataExpression? Expression;
    public bool IsNewCreate;
    public int TotalTime = 1000;
    public int skillType = 1;

    /// <summary>Kept for the scripts; a scene object is not part of the row file or of a copy.</summary>
    [XmlIgnore]
    public GameObject? virtualObj;

    public string? virtualName;

    /// <summary>The skill's design-table cells by column number, its client row's and its effects' cells included.</summary>
    [LuaHidden]
    public Dictionary<int, string> GetSave2ExcelStruct()
    {
        if (name_preview is null) throw new InvalidOperationException($"技能{id}缺少name_preview，无法生成表格列");
        var e = Expression ?? throw new InvalidOperationException($"技能{id}缺少客户端行(Expression)，无法生成表格列");
        var cells = new Dictionary<int, string>();
        // A key absent from FieldDic throws here, so a new cell needs its column added to the map
        // first.
        void Put(string key, string text, int offset = 0) => cells[FieldDic[key] + offset] = text;

        Put("id", CellText.Of(id));
        Put("name", name_preview);
        Put("attack_dist_type", CellText.Of(attack_dist_type));
        Put("forwardOffset", CellText.Of(forwardOffset));
        Put("totalTime", CellText.Of(TotalTime));
        Put("attackAction", e.actions ?? "");
        // Any show_hit other than 1 is written as "0".
        Put("behitAction", show_hit == 1 ? "1" : "0");
        Put("numberDelay", CellText.Of(e.blood_delay_time));
        Put("multistageCount", CellText.Of(multistage_amount));
        // With a single stage the multistageDelay column is absent from the result rather than
        // present and empty.
        if (multistage_amount > 1) Put("multistageDelay", string.Join(",", e.mul_interval ?? []));
        Put("isDown", CellText.Of(e.down));
        Put("downHeight", CellText.Of(e.downHeight));
        Put("downDelay", CellText.Of(e.downDelay));
        Put("attackLayer", CellText.Of(e.attackLayer));

        // ToArray makes a copy, so placing bullets below does not alter the client row's own
        // array.
        var attack = (e.effects_action ?? []).ToArray();
        if (e.effects_bullet is { Length: > 0 } bullets && attack.Length > 0)
            foreach (var bullet in bullets)
            {
                // Zero marks a free slot. Attack ids [101, 0, 102] with bullet 201 become [101,
                // 201, 102], and the bullet's id lands in column 8 + 6 = 14.
                var free = Array.IndexOf(attack, 0);
                if (free >= 0) attack[free] = bullet;
            }
        PutEffects(cells, attack, "attack");
        PutEffects(cells, e.effects_hit ?? [], "behit");

        if (e.shock is { Count: > 0 }) Put("shake", $"[{CellText.Shakes(e.shock)}]");
        return cells;
    }

    private static void PutEffects(Dictionary<int, string> cells, int[] slots, string prefix)
    {
        for (var k = 0; k < slots.Length; k++)
        {
            var effectId = slots[k];
            // An empty slot still counts in k, so later effects keep their columns: a hit effect
            // at index 2 has its id in column 45 + 12 = 57 even when indexes 0 and 1 are zero.
            if (effectId == 0) continue;
            var offset = SlotColumns * k;
            cells[FieldDic[prefix + "EffectId"] + offset] = CellText.Of(effectId);
            var effect = MyStaticEffect.GetData(effectId);
            if (effect is null)
            {
                // The id cell is already written at this point and stays; only the four cells that
                // need the effect row are left out.
                EngineLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "特效id:{0}不存在", effectId));
                continue;
            }
            cells[FieldDic[prefix + "LayerType"] + offset] = CellText.Of(effect.layerType);
            cells[FieldDic[prefix + "PosType"] + offset] = CellText.Of(effect.posType);
            cells[FieldDic[prefix + "Delay"] + offset] = CellText.Of(effect.effects_delay_time);
            cells[FieldDic[prefix + "NeedTurn"] + offset] = CellText.Of(effect.needTurn);
        }
    }
}
