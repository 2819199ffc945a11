using System.Globalization;
using Engine.Json;
using Engine.Loop;
using Engine.Platform;
using Lua.Binding;

namespace Host.Skill.Editor.Stores;

/// <summary>The store of model rows: the exported rows, the rows the editor saved, and the id ↔ name maps.</summary>
[LuaExport]
public static class MyStaticModel
{
    private static Dictionary<int, ModelData>? _modelDatasDic;
    private static Dictionary<int, ModelData>? _newEditorModeltDic;
    private static Dictionary<int, string>? _modelId2NameSearchDic;
    private static Dictionary<string, int>? _modelName2IdSearchDic;
    private static string[]? _modelNames;

    /// <summary>The folder of the model rows, relative to the working directory.</summary>
    public static string ModelPath
    {
        get => _modelPath;
        set => _modelPath = RowFolder.Checked(value);
    }

    private static string _modelPath = "SkillEditorAsset/Model";

    static MyStaticModel() => StaticDefaults.ResetWithEachLoop(typeof(MyStaticModel));

    /// <summary>The loaded model rows by id (the id index is built first).</summary>
    public static Dictionary<int, ModelData> ModelDataDic
    {
        get
        {
            _ = ModelId2NameSearchDic;
            return _modelDatasDic ??= new();
        }
    }

    /// <summary>Id → model name: the editor rows, then the record index file, or the export when that file is missing.</summary>
    public static Dictionary<int, string> ModelId2NameSearchDic
    {
        get
        {
            _modelDatasDic ??= new();
            var names = _modelName2IdSearchDic ??= new();
            if (_modelId2NameSearchDic is { Count: > 0 }) return _modelId2NameSearchDic;
            var index = _modelId2NameSearchDic = new();
            foreach (var (id, row) in NewEditorModelDic)
            {
                index.TryAdd(id, row.name ?? "");
                if (!string.IsNullOrEmpty(row.name)) names.TryAdd(row.name, id);
            }
            var record = RowFolder.RecordPath(ModelPath);
            if (File.Exists(record))
            {
                FormatUtil.CoverStringToDictionary(File.ReadAllText(record), (key, name) =>
                {
                    if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
                    index.TryAdd(id, name);
                    names.TryAdd(name, id);
                });
            }
            else
            {
                ReWriteAll();
            }
            return index;
        }
    }

    /// <summary>Model name → id (the id index is built first).</summary>
    public static Dictionary<string, int> ModelName2IdSearchDic
    {
        get
        {
            _ = ModelId2NameSearchDic;
            return _modelName2IdSearchDic!;
        }
    }

    /// <summary>The names of the id index, built on the first request and then kept until <see cref="ClearCache"/>.</summary>
    public static string[] ModelNames => _modelNames ??= ModelId2NameSearchDic.Values.ToArray();

    /// <summary>The model rows of the folder itself, by id, read when the map is empty.</summary>
    public static Dictionary<int, ModelData> NewEditorModelDic
    {
        get
        {
            if (_newEditorModeltDic is { Count: > 0 }) return _newEditorModeltDic;
            _newEditorModeltDic = new();
            RowFolder.ReadEditorRows(ModelPath, _newEditorModeltDic, FieldJson.Read<ModelData>, r => r.id);
            return _newEditorModeltDic;
        }
    }

    /// <summary>Reloads the exported rows from "ExcelData" and writes the record index file.</summary>
    public static void ReWriteAll()
    {
        var loaded = _modelDatasDic ??= new();
        var index = _modelId2NameSearchDic ??= new();
        var names = _modelName2IdSearchDic ??= new();
        RowFolder.ReadEach(RowFolder.JsonFiles(RowFolder.ExportPath(ModelPath)), FieldJson.Read<ModelData>, row =>
        {
            loaded[row.id] = row;
            var name = row.name ?? "";
            index[row.id] = name;
            if (names.ContainsKey(name)) EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0} 重复", name));
            names[name] = row.id;
        });
        RowFolder.WriteRecord(ModelPath, index);
    }

    public static List<ModelData> GetModels() => ModelDataDic.Values.ToList();

    /// <summary>The loaded row, else the editor's row of that id, else none.</summary>
    public static ModelData? GetData(int id)
    {
        if (ModelDataDic.TryGetValue(id, out var row)) return row;
        if (NewEditorModelDic.TryGetValue(id, out row)) return row;
        var path = RowFiles.PathOf(ModelPath, id);
        if (!ModelId2NameSearchDic.ContainsKey(id) || !File.Exists(path)) return null;
        return RowFolder.ReadFile(path, text =>
        {
            var model = FieldJson.Read<ModelData>(text);
            model.CoverCommonHitTime(text);
            return model;
        });
    }

    /// <summary>Empties the loaded rows, both maps and the editor rows, and drops the names array.</summary>
    public static void ClearCache()
    {
        _modelDatasDic?.Clear();
        _modelId2NameSearchDic?.Clear();
        _modelName2IdSearchDic?.Clear();
        _newEditorModeltDic?.Clear();
        _modelNames = null;
    }
}
