using System.Reflection;
using Engine.Json;
using Host.Skill.Editor;
using Host.Skill.Editor.Stores;
using Lua.Binding;

namespace Host.Skill;

/// <summary>
/// A client row: how a skill is shown (actions, effect ids, shakes, damage-number timing). Its fields, in this
/// order, are its file format; the shake list is appended to the file by <see cref="SaveSkillClientData"/>.
/// It is an undo target of its fields.
/// </summary>
[LuaExport]
public partial class SkillDataExpression : IFallback
{
    /// <summary>Column numbers of the client row's design table; none are known, so its column map cannot be made.</summary>
    [LuaHidden]
    public static readonly Dictionary<string, int> FieldDic = new();

    public int id;
    public int scope_type;
    public string? actions;
    public int actions_time;
    public int actions_type;
    public int effects_type;
    public int[]? effects_action;
    public int[]? effects_bullet;
    public int[]? effects_hit;
    public int move_speed;
    public int effects_link;
    public int group_delay_time_min;
    public int group_delay_time_max;
    public int blood_delay_time;
    public int multistage_delay;
    public int multistage_interval;
    public int[]? mul_interval = [0];
    public List<int[]>? shock;
    public int down;
    public int downHeight;
    public int downDelay;
    public string? hit_action = "";
    public int float_name_passive;
    public int float_name;
    public int float_style = 2;
    public int black_time;
    public int weapon_change;
    public int charge_time;
    public int rush_type;
    public int effect_hori;
    public int effect_vert;
    public int moveDelay;
    public int attackLayer;

    public SkillDataExpression()
    {
    }

    /// <summary>
    /// A copy of another row with id 0. Every other field is taken, <c>attackLayer</c> included; arrays and the
    /// shake list are copied, so that editing the copy never changes its source.
    /// </summary>
    [LuaHidden]
    public SkillDataExpression(SkillDataExpression cloneObj)
    {
        ArgumentNullException.ThrowIfNull(cloneObj);
        foreach (var field in typeof(SkillDataExpression).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.Name == nameof(id)) continue;
            var value = field.GetValue(cloneObj);
            field.SetValue(this, value is int[] or List<int[]> ? FormatUtil.DeepCopy(value) : value);
        }
    }

    /// <summary>Writes the row file into the client folder, the shake list appended as its last key.</summary>
    [LuaHidden]
    public void SaveSkillClientData()
    {
        var json = FieldJson.Write(this);
        var shakes = $",\"shock\":[{CellText.Shakes(shock)}]";
        RowFiles.Save(MyStaticSkillClient.SkillClientPath, id, json.Insert(json.Length - 1, shakes), "资源保存成功:{0}");
    }

    [LuaHidden]
    public FallbackYield FallBack(object? value, Operation operation, string propertyName, int index) => FieldSwap.Swap(this, propertyName, value);

    [LuaHidden]
    public FallbackYield ReFallBack(object? value, Operation operation, string propertyName, int index) => FieldSwap.Swap(this, propertyName, value);
}
