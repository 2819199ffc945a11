/*
 * An effect row that leaves in two forms. Save turns the object into JSON text and hands it to
 * RowFiles together with the id, while GetSave2ExcelStruct picks some of the fields and returns
 * them as text keyed by column number. The second form is selective: several cells appear only for
 * positive values or for one type, and fields without a column are not in it at all.
 */
using System.Globalization;
using Engine.Json;
using Host.Skill.Editor.Stores;
using Lua.Binding;

namespace Host.Skill;

/// <summary>An effect row: an attack, hit or bullet effect of a skill. Its fields, in this order, are its file format.</summary>
[LuaExport]
public class EffectData
{
    /// <summary>
    /// Column names don't always match field names: "time" is filled from effects_play_time, "path"
    /// from effects_name, "speed" from bullet_speed, and "offset" from offsetX and offsetY, not
    /// from the field called offset.
    /// </summary>
    [LuaHidden]
    public static readonly Dictionary<string, int> FieldDic = new()
    {
        ["id"] = 1, ["link_id"] = 2, ["type"] = 3, ["time"] = 4, ["path"] = 5, ["offset"] = 6, ["speed"] = 7,
        ["soundId"] = 8, ["effects_wait_time"] = 9, ["effects_end_wait_time"] = 10, ["move_time"] = 11,
    };

    public int id;
    public int link_id;
    public int type = 1;
    public string? effects_name;
    public int relative;
    public int effects_delay_time;
    public int effects_wait_time;
    public int effects_play_time = 3000;
    public int effects_loop;
    public string? effects_hang1 = "";
    public string? effects_hang2 = "";
    public int binding;
    public int effects_single;
    public int offset;
    public int angle_my = -1;
    public int angle_other = -1;
    public int is_top;
    public int mask_hide;
    public int is_link;
    public int vary_hide;
    public int effects_end_wait_time = 250;
    public int move_time = 20;
    public int bullet_speed = 20;
    public int offsetX;
    public int offsetY;
    public int posType = 1;
    public int layerType;
    public int needTurn = 1;
    public int soundId;
    public bool IsNewCreate;

    /// <summary>Writes the row file into the effect folder.</summary>
    [LuaHidden]
    public void Save() => RowFiles.Save(MyStaticEffect.EffectPath, id, FieldJson.Write(this), "特效数据保存成功:{0}");

    /// <summary>The row's design-table cells by column number.</summary>
    [LuaHidden]
    public Dictionary<int, string> GetSave2ExcelStruct()
    {
        // These four cells are present for every row, whatever their values; a null effects_name
        // leaves just the "Role/Skill/" prefix.
        var cells = new Dictionary<int, string>
        {
            [FieldDic["id"]] = CellText.Of(id),
            [FieldDic["type"]] = CellText.Of(type),
            [FieldDic["time"]] = CellText.Of(effects_play_time),
            [FieldDic["path"]] = string.Format(CultureInfo.InvariantCulture, "Role/Skill/{0}", effects_name),
        };
        // A value of 0 or less adds no key here or in the similar checks below, so code reading
        // the map must expect missing columns.
        if (link_id > 0) cells[FieldDic["link_id"]] = CellText.Of(link_id);
        if (soundId > 0) cells[FieldDic["soundId"]] = CellText.Of(soundId);
        if (effects_wait_time > 0) cells[FieldDic["effects_wait_time"]] = CellText.Of(effects_wait_time);
        if (effects_end_wait_time > 0) cells[FieldDic["effects_end_wait_time"]] = CellText.Of(effects_end_wait_time);
        if (move_time > 0) cells[FieldDic["move_time"]] = CellText.Of(move_time);
        // One nonzero part is enough to write the pair: offsetX 5 with offsetY 0 gives "5,0",
        // while 0 and 0 give no cell.
        if (type == 2 && (offsetX != 0 || offsetY != 0)) cells[FieldDic["offset"]] = $"{CellText.Of(offsetX)},{CellText.Of(offsetY)}";
        // Unlike the optional cells above, the speed of a type 2 row is written even when it is 0.
        if (type == 2) cells[FieldDic["speed"]] = CellText.Of(bullet_speed);
        return cells;
    }
}
