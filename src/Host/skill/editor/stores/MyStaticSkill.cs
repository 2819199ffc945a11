using Engine.Json;
using Engine.Loop;
using Lua.Binding;

namespace Host.Skill.Editor.Stores;

/// <summary>The store of skill rows, read as the editor's skills.</summary>
[LuaExport]
public static class MyStaticSkill
{
    private static Dictionary<int, AESkillData>? _skillDatasDic;
    private static Dictionary<int, AESkillData>? _newEditorSkillDic;
    private static Dictionary<int, string>? _skillId2NameSearchDic;
    private static string[]? _skillNames;

    /// <summary>The folder of the skill rows, relative to the working directory.</summary>
    public static string SkillPath
    {
        get => _skillPath;
        set => _skillPath = RowFolder.Checked(value);
    }

    private static string _skillPath = "SkillEditorAsset/SKill";

    static MyStaticSkill() => StaticDefaults.ResetWithEachLoop(typeof(MyStaticSkill));

    /// <summary>The loaded skills by id (the id index is built first).</summary>
    public static Dictionary<int, AESkillData> SkillDataDic
    {
        get
        {
            _ = SkillId2NameSearchDic;
            return _skillDatasDic ??= new();
        }
    }

    /// <summary>Id → skill name, filled from the editor rows when empty.</summary>
    public static Dictionary<int, string> SkillId2NameSearchDic
    {
        get
        {
            _skillDatasDic ??= new();
            if (_skillId2NameSearchDic is { Count: > 0 }) return _skillId2NameSearchDic;
            var index = _skillId2NameSearchDic = new();
            foreach (var (id, row) in NewEditorSkillDic) index.TryAdd(id, row.name_preview ?? "");
            return index;
        }
    }

    /// <summary>The names of the id index, built on the first request and then kept.</summary>
    public static string[] SkillNames => _skillNames ??= SkillId2NameSearchDic.Values.ToArray();

    /// <summary>The skill rows of the folder itself, by id, read when the map is empty.</summary>
    public static Dictionary<int, AESkillData> NewEditorSkillDic
    {
        get
        {
            if (_newEditorSkillDic is { Count: > 0 }) return _newEditorSkillDic;
            _newEditorSkillDic = new();
            RowFolder.ReadEditorRows(SkillPath, _newEditorSkillDic, FieldJson.Read<AESkillData>, r => r.id);
            return _newEditorSkillDic;
        }
    }

    /// <summary>
    /// Reloads the exported rows from "ExcelData", with the rows the editor saved in their place (see
    /// <see cref="RowFolder.TakeSaved"/>); writes the record index file when the index holds any. A file that cannot
    /// be read is passed over and named in the error raised once the others are in.
    /// </summary>
    public static void ReWriteAll()
    {
        var loaded = _skillDatasDic ??= new();
        var index = _skillId2NameSearchDic ??= new();
        var (exportFailed, savedFailed) = (new List<string>(), new List<string>());
        RowFolder.Collect(exportFailed, () => RowFolder.ReadEach(RowFolder.JsonFiles(RowFolder.ExportPath(SkillPath)), FieldJson.Read<AESkillData>, row =>
        {
            loaded[row.id] = row;
            index[row.id] = row.name_preview ?? "";
        }));
        RowFolder.Collect(savedFailed, () => _ = NewEditorSkillDic);
        RowFolder.TakeSaved(SkillPath, loaded, _newEditorSkillDic, savedFailed, (id, row) => index[id] = row.name_preview ?? "");
        // An index that lacks a bad exported row is not written: the next start reads the export again.
        if (index.Count > 0 && exportFailed.Count == 0) RowFolder.WriteRecord(SkillPath, index);
        if (exportFailed.Count + savedFailed.Count > 0) throw new RowFileException([.. exportFailed, .. savedFailed]);
    }

    public static List<AESkillData> GetSkills() => SkillDataDic.Values.ToList();

    /// <summary>The loaded skill, else the editor's skill of that id, else none.</summary>
    public static AESkillData? GetData(int id)
    {
        if (SkillDataDic.TryGetValue(id, out var row)) return row;
        if (NewEditorSkillDic.TryGetValue(id, out row)) return row;
        var path = RowFiles.PathOf(SkillPath, id);
        if (!SkillId2NameSearchDic.ContainsKey(id) || !File.Exists(path)) return null;
        return RowFolder.ReadFile(path, FieldJson.Read<AESkillData>);
    }

    /// <summary>The largest id below 0 that no editor skill row uses.</summary>
    public static int GetNewSkillId() => RowFolder.NewId(0, NewEditorSkillDic.Keys);

    /// <summary>Empties the loaded rows, the id index and the editor rows; the names array stays.</summary>
    public static void ClearCache()
    {
        _skillDatasDic?.Clear();
        _skillId2NameSearchDic?.Clear();
        _newEditorSkillDic?.Clear();
    }
}
