using System.Xml.Serialization;
using Engine.Json;
using Host.Skill.Editor;
using Host.Skill.Editor.Stores;
using Lua.Binding;

namespace Host.Skill;

/// <summary>A model row: a character model by id and name. It is an undo target of its fields.</summary>
[LuaExport]
[Serializable]
public class ModelData : IFallback
{
    [LuaHidden]
    public static readonly Dictionary<string, int> FieldDic = new() { ["id"] = 1, ["name"] = 2 };

    public int id;
    public string? name;
    public string? model;

    /// <summary>Hit time in ms by skill name; kept for the scripts, not written to the row file.</summary>
    [XmlIgnore]
    public Dictionary<string, int>? common_hit_time;

    /// <summary>Reading hit times from a row text is not done in this system: the row stays as it is.</summary>
    public void CoverCommonHitTime(string? content)
    {
    }

    [LuaHidden]
    public int GetSkillHitTime(string? skill) => 0;

    [LuaHidden]
    public string GetCommonHitTimeString() => "";

    /// <summary>Writes the row file into the model folder.</summary>
    public void SaveModel() => RowFiles.Save(MyStaticModel.ModelPath, id, FieldJson.Write(this), "资源保存成功:{0}");

    [LuaHidden]
    public Dictionary<int, string> GetSave2ExcelStruct()
    {
        if (name is null) throw new InvalidOperationException($"模型{id}缺少name，无法生成表格列");
        return new Dictionary<int, string> { [FieldDic["id"]] = CellText.Of(id), [FieldDic["name"]] = name };
    }

    [LuaHidden]
    public FallbackYield FallBack(object? value, Operation operation, string propertyName, int index) => FieldSwap.Swap(this, propertyName, value);

    [LuaHidden]
    public FallbackYield ReFallBack(object? value, Operation operation, string propertyName, int index) => FieldSwap.Swap(this, propertyName, value);
}
