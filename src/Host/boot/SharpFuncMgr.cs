using Engine.Loop;
using Lua.Binding;

namespace Host.Boot;

/// <summary>The names of host features that the scripts may ask about before they use them.</summary>
[LuaExport]
public static class SharpFuncMgr
{
    public static readonly Dictionary<string, string> funcDic = new();

    static SharpFuncMgr() => GameLoop.Created += _ => funcDic.Clear();

    public static void Init()
    {
        foreach (var name in (string[])["CLIP_BOARD", "OpenReporter", "LogLevel", "EnterPlayerPhotoFile", "GCCallback", "Decompress", "LanguageSign"])
            AddFunc(name);
    }

    public static void AddFunc(string key) => funcDic[key] = key;

    public static bool CheckFunc(string key) => funcDic.ContainsKey(key);

    public static bool RemoveFunc(string key) => funcDic.Remove(key);
}
