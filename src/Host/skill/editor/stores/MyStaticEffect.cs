using Engine.Json;
using Engine.Loop;
using Host.Skill.Editor.State;
using Lua.Binding;

namespace Host.Skill.Editor.Stores;

/// <summary>The store of effect rows: the exported rows, the rows the editor saved, an id → name index and new ids.</summary>
[LuaExport]
public static class MyStaticEffect
{
    private static Dictionary<int, EffectData>? _effectDatasDic;
    private static Dictionary<int, EffectData>? _newEditorEffectDic;
    private static Dictionary<int, string>? _effectId2NameSearchDic;
    private static string[]? _effectNames;

    /// <summary>The folder of the effect rows, relative to the working directory.</summary>
    public static string EffectPath
    {
        get => _effectPath;
        set => _effectPath = RowFolder.Checked(value);
    }

    private static string _effectPath = "SkillEditorAsset/Effect";

    static MyStaticEffect() => StaticDefaults.ResetWithEachLoop(typeof(MyStaticEffect));

    /// <summary>The loaded effect rows by id (the id index is built first).</summary>
    public static Dictionary<int, EffectData> EffectDataDic
    {
        get
        {
            _ = EffectId2NameSearchDic;
            return _effectDatasDic ??= new();
        }
    }

    /// <summary>Id → effect name, filled from the editor rows when empty.</summary>
    public static Dictionary<int, string> EffectId2NameSearchDic
    {
        get
        {
            _effectDatasDic ??= new();
            if (_effectId2NameSearchDic is { Count: > 0 }) return _effectId2NameSearchDic;
            var index = _effectId2NameSearchDic = new();
            foreach (var (id, row) in NewEditorEffectDic) index.TryAdd(id, row.effects_name ?? "");
            return index;
        }
    }

    /// <summary>The names of the id index, built on the first request and then kept.</summary>
    public static string[] EffectNames => _effectNames ??= EffectId2NameSearchDic.Values.ToArray();

    /// <summary>The effect rows of the folder itself, by id, read when the map is empty.</summary>
    public static Dictionary<int, EffectData> NewEditorEffectDic
    {
        get
        {
            if (_newEditorEffectDic is { Count: > 0 }) return _newEditorEffectDic;
            _newEditorEffectDic = new();
            RowFolder.ReadEditorRows(EffectPath, _newEditorEffectDic, FieldJson.Read<EffectData>, r => r.id);
            return _newEditorEffectDic;
        }
    }

    /// <summary>
    /// Reloads the exported rows from "ExcelData", with the rows the editor saved in their place (see
    /// <see cref="RowFolder.TakeSaved"/>), and writes the record index file. A file that cannot be read is passed
    /// over and named in the error raised once the others are in.
    /// </summary>
    public static void ReWriteAll()
    {
        var loaded = _effectDatasDic ??= new();
        var index = _effectId2NameSearchDic ??= new();
        var (exportFailed, savedFailed) = (new List<string>(), new List<string>());
        RowFolder.Collect(exportFailed, () => RowFolder.ReadEach(RowFolder.JsonFiles(RowFolder.ExportPath(EffectPath)), FieldJson.Read<EffectData>, row =>
        {
            loaded[row.id] = row;
            index[row.id] = row.effects_name ?? "";
        }));
        RowFolder.Collect(savedFailed, () => _ = NewEditorEffectDic);
        RowFolder.TakeSaved(EffectPath, loaded, _newEditorEffectDic, savedFailed, (id, row) => index[id] = row.effects_name ?? "");
        // An index that lacks a bad exported row is not written: the next start reads the export again.
        if (exportFailed.Count == 0) RowFolder.WriteRecord(EffectPath, index);
        if (exportFailed.Count + savedFailed.Count > 0) throw new RowFileException([.. exportFailed, .. savedFailed]);
    }

    public static List<EffectData> GetEffects() => EffectDataDic.Values.ToList();

    /// <summary>The loaded row, else the editor's row of that id, else none.</summary>
    public static EffectData? GetData(int id)
    {
        if (EffectDataDic.TryGetValue(id, out var row)) return row;
        if (NewEditorEffectDic.TryGetValue(id, out row)) return row;
        if (EffectId2NameSearchDic.ContainsKey(id) && File.Exists(RowFiles.PathOf(EffectPath, id)))
            return RowFolder.ReadFile(RowFiles.PathOf(EffectPath, id), FieldJson.Read<EffectData>);
        return null;
    }

    /// <summary>A new id for an effect made in the editor: taken neither by an editor row nor by a new effect order of the editor's skills.</summary>
    public static int GetNewSkillId()
    {
        var used = NewEditorEffectDic.Keys.AsEnumerable();
        if (EditorSkillVo.GetNewSkillIdList() is { } orders) used = used.Concat(orders);
        return RowFolder.NewId(0, used);
    }

    /// <summary>The largest id below <paramref name="startId"/> that no editor effect row uses.</summary>
    public static int GetNewSkillId(int startId) => RowFolder.NewId(startId, NewEditorEffectDic.Keys);

    /// <summary>Empties the loaded rows, the id index and the editor rows; the names array stays.</summary>
    public static void ClearCache()
    {
        _effectDatasDic?.Clear();
        _effectId2NameSearchDic?.Clear();
        _newEditorEffectDic?.Clear();
    }
}
