using Engine.Platform;
using Host.Boot;
using Lua.Binding;

namespace Host.Resources.Manager;

/// <summary>
/// The export-list check, a development aid: with <see cref="isCheckRes"/> on, every asset asked for by a
/// callback-mode load that the first-package export list lacks is added to the list file and logged, so that the
/// list ends up naming every asset the first package must hold.
/// </summary>
public partial class ResourcesMgr
{
    /// <summary>Switch of the export-list check; off, and nothing in the game turns it on.</summary>
    [LuaHidden]
    public static bool isCheckRes;

    private static readonly List<string> _exportList = new();
    private static readonly HashSet<string> _exportSet = new(StringComparer.Ordinal);

    /// <summary>The list file: "Config/AssetExport.txt" in the user data folder, one asset name per line.</summary>
    [LuaHidden]
    public static string ExportListPath => Path.Combine(Application.PersistentDataPath, "Config", "AssetExport.txt");

    /// <summary>The names of the list as it stands.</summary>
    internal static IReadOnlyList<string> ExportList => _exportList;

    /// <summary>Empties the list and reads it again from its file; a missing file is made empty.</summary>
    internal static void ReloadExportList()
    {
        _exportList.Clear();
        _exportSet.Clear();
        var path = ExportListPath;
        if (!File.Exists(path))
        {
            EngineLog.LogWarning("配置文件不存在: " + path);
            try { AtomicFile.WriteAllText(path, ""); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("保存导出列表失败: " + e.Message);
            }
            return;
        }
        try
        {
            foreach (var line in File.ReadAllLines(path)) AddExportName(line.Trim());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("加载配置文件失败: " + e.Message);
            return;
        }
        EngineLog.Log(string.Format("成功加载 {0} 条导出资源配置", _exportList.Count));
        SaveExportList();
    }

    /// <summary>Adds the asked-for name to the list (and its file) when the list lacks it.</summary>
    private static void CheckExportList(string name)
    {
        var normalised = name.Replace('\\', '/').Trim();
        if (!AddExportName(normalised)) return;
        SaveExportList();
        LoggerHelper.LogWarning("不在首包的资源 => " + normalised);
    }

    private static bool AddExportName(string name)
    {
        if (name.Length == 0 || !_exportSet.Add(name)) return false;
        _exportList.Add(name);
        return true;
    }

    private static void SaveExportList()
    {
        var path = ExportListPath;
        _exportList.Sort(StringComparer.OrdinalIgnoreCase);
        try
        {
            AtomicFile.WriteAllText(path, string.Concat(_exportList.Select(n => n + "\n")));
            EngineLog.Log(string.Format("成功保存 {0} 条排序后数据到: {1}", _exportList.Count, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("保存导出列表失败: " + e.Message);
        }
    }
}
