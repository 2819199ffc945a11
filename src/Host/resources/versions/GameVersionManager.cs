using Engine.Loop;
using Engine.Platform;
using Host.Resources.Update;
using Lua.Binding;

namespace Host.Resources.Versions;

/// <summary>
/// The version records of the game's resources (shipped, in use after updating, offered by the content host)
/// and the resource maps that the scripts fill from resource lists.
/// </summary>
[LuaExport]
public static partial class GameVersionManager
{
    public static GameVersion localVersion = new();
    public static GameVersion updateVersion = new();
    public static GameVersion serverVersion = new();

    public static Dictionary<string, ResItem> gameResDict = new();
    public static Dictionary<string, ResItem> localResDict = new();
    public static Dictionary<string, ResItem> serverResDict = new();

    public static bool isAndroidSmallApk;

    /// <summary>
    /// Stores the text as the version of record 0 (local), 1 (update) or 2 (server); other types do nothing.
    /// A text with a "." takes the integer after its last "." as its code; without one the code stays. A text
    /// whose part after the last "." is not a decimal integer is refused and leaves the record as it was.
    /// </summary>
    public static void SetGameVersion(string? str, int type)
    {
        var record = type switch { 0 => localVersion, 1 => updateVersion, 2 => serverVersion, _ => null };
        if (record is null) return;
        var code = record.versionCode;
        if (str is not null && str.Contains('.') && !GameVersion.TryParseCode(str, out code))
        {
            EngineLog.LogError($"Version({type}) \"{str}\" refused: the part after its last \".\" is not a decimal integer.");
            return;
        }
        record.version = str ?? "";
        record.versionCode = code;
        EngineLog.Log("Version(" + type + ") version=" + record.version + "\n versionCode=" + code);
    }

    public static void SetUpdateVersionFromServer()
    {
        updateVersion.version = serverVersion.version;
        updateVersion.versionCode = serverVersion.versionCode;
    }

    /// <summary>The row for the path from the game's map, else from the server's; null when neither has one.</summary>
    public static ResItem? GetResItem(string? path)
    {
        if (path is null) return null;
        return gameResDict.TryGetValue(path, out var item) || serverResDict.TryGetValue(path, out item) ? item : null;
    }

    /// <summary>
    /// Parses a resource list into the map (emptied first with <paramref name="isClear"/>). The first line is the
    /// header; a line with fewer than seven fields ends the list. A row with a bad number or a path outside the
    /// folder "res" is skipped with a logged error. A row replaces one of the same path unless its version code is lower.
    /// </summary>
    public static void LoadResList(string? text, Dictionary<string, ResItem> resDict, bool isClear)
    {
        ArgumentNullException.ThrowIfNull(resDict);
        if (string.IsNullOrEmpty(text)) return;
        if (isClear) resDict.Clear();
        var lines = text.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            var fields = lines[i].Replace("\r", "").Split('\t');
            if (fields.Length < ResListFormat.FieldCount)
            {
                var isFinalLineEnd = i == lines.Length - 1 && fields is [""];
                if (!isFinalLineEnd)
                    EngineLog.LogWarning($"Resource list: line {i + 1} has {fields.Length} of {ResListFormat.FieldCount} fields; the list ends there.");
                return;
            }
            var item = ResListFormat.ParseRow(fields, out var problem);
            if (item is null)
            {
                EngineLog.LogError($"Resource list: line {i + 1} skipped: {problem}.");
                continue;
            }
            if (!resDict.TryGetValue(item.path, out var old) || item.versionCode >= old.versionCode) resDict[item.path] = item;
        }
    }

    static GameVersionManager() => GameLoop.Created += _ => ResetForNewLoop();

    // The records change in place: each loop gets new ones.
    private static void ResetForNewLoop()
    {
        localVersion = new();
        updateVersion = new();
        serverVersion = new();
        gameResDict = new();
        localResDict = new();
        serverResDict = new();
        isAndroidSmallApk = false;
    }
}
