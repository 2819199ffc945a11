using Engine.Json;
using Engine.Loop;
using Lua.Binding;

namespace Host.Skill.Editor.Stores;

/// <summary>The store of client rows; their files lie in the folder itself, the shake entries read with each.</summary>
[LuaExport]
public static class MyStaticSkillClient
{
    private static Dictionary<int, SkillDataExpression>? _skillClientDatasDic;
    private static Dictionary<int, SkillDataExpression>? _newEditorSkillClientDic;

    /// <summary>The folder of the client rows, relative to the working directory.</summary>
    public static string SkillClientPath
    {
        get => _skillClientPath;
        set => _skillClientPath = RowFolder.Checked(value);
    }

    private static string _skillClientPath = "SkillEditorAsset/SKillClient";

    static MyStaticSkillClient() => StaticDefaults.ResetWithEachLoop(typeof(MyStaticSkillClient));

    public static Dictionary<int, SkillDataExpression> SkillClientDataDic => _skillClientDatasDic ??= new();

    /// <summary>The client rows of the folder, by id, read when the map is empty.</summary>
    public static Dictionary<int, SkillDataExpression> NewEditorSkillClientDic
    {
        get
        {
            if (_newEditorSkillClientDic is { Count: > 0 }) return _newEditorSkillClientDic;
            _newEditorSkillClientDic = new();
            RowFolder.ReadEditorRows(SkillClientPath, _newEditorSkillClientDic, Read, r => r.id);
            return _newEditorSkillClientDic;
        }
    }

    private static SkillDataExpression Read(string text)
    {
        var row = FieldJson.Read<SkillDataExpression>(text);
        row.ParseShocks(text);
        return row;
    }

    /// <summary>Reloads the loaded rows from the client folder itself (client rows have no export folder).</summary>
    public static void ReWriteAll()
    {
        var loaded = SkillClientDataDic;
        RowFolder.ReadEach(RowFolder.JsonFiles(SkillClientPath), Read, row => loaded[row.id] = row);
    }

    public static List<SkillDataExpression> GetSkillClients() => SkillClientDataDic.Values.ToList();

    /// <summary>The loaded row, the editor row, or (for a positive id) the row file, which is then kept as loaded.</summary>
    public static SkillDataExpression? GetData(int id)
    {
        if (SkillClientDataDic.TryGetValue(id, out var row)) return row;
        if (NewEditorSkillClientDic.TryGetValue(id, out row)) return row;
        if (id <= 0) return null;
        var path = RowFiles.PathOf(SkillClientPath, id);
        if (!File.Exists(path)) return null;
        row = RowFolder.ReadFile(path, Read);
        SkillClientDataDic[id] = row;
        return row;
    }

    /// <summary>The largest id below 0 that no editor client row uses.</summary>
    public static int GetNewSkillClientId() => RowFolder.NewId(0, NewEditorSkillClientDic.Keys);

    public static void ClearCache()
    {
        _skillClientDatasDic?.Clear();
        _newEditorSkillClientDic?.Clear();
    }
}
