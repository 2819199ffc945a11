using System.Globalization;
using Engine;

namespace Host.Skill.Editor;

/// <summary>
/// Reading the row files of a store's folder. A file that cannot be read or converted is logged as "{path} 错误" and
/// passed over, so one bad file does not hide the rows after it; once every other file is in, one error names them all.
/// </summary>
internal static class RowFolder
{
    public const string ExportFolder = "ExcelData";

    /// <summary>
    /// A store's folder as set: the editor's own choice stands; one a script sets must lie where the scripts may
    /// read (a Lua error naming it otherwise), since the store then reads and writes its rows there.
    /// </summary>
    public static string Checked(string folder)
    {
        if (Host.LuaHost.LuaClient.GetMainState() is { IsInCall: true }) Host.LuaHost.ScriptFolders.Check(folder, Lua.FileUse.Read);
        return folder;
    }

    public static string ExportPath(string folder) => folder + "/" + ExportFolder;

    public static string RecordPath(string folder) => folder + "/" + ExportFolder + "/Record.txt";

    /// <summary>The ".json" files of the folder itself, in name order so that every run sees the same order.</summary>
    public static IEnumerable<string> JsonFiles(string folder) =>
        Directory.GetFiles(folder).Where(f => f.EndsWith(".json", StringComparison.Ordinal)).Order(StringComparer.Ordinal);

    /// <summary>
    /// Fills <paramref name="rows"/> with the editor rows of a folder by id (a second file of one id is a bad file);
    /// a folder the editor has not made yet holds none.
    /// </summary>
    public static void ReadEditorRows<T>(string folder, Dictionary<int, T> rows, Func<string, T> read, Func<T, int> idOf)
    {
        if (!Directory.Exists(folder)) return;
        ReadEach(JsonFiles(folder), read, row => rows.Add(idOf(row), row));
    }

    /// <summary>Reads each file into a row and hands it on; raises one error after the others when any failed.</summary>
    public static void ReadEach<T>(IEnumerable<string> files, Func<string, T> read, Action<T> add)
    {
        var failed = new List<string>();
        foreach (var path in files)
        {
            try
            {
                add(read(File.ReadAllText(path)));
            }
            catch (Exception e) when (e is FieldJsonException or FormatException or ArgumentException or IOException or UnauthorizedAccessException or OverflowException)
            {
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0} 错误", path));
                EngineLog.LogError(e.Message);
                failed.Add(path);
            }
        }
        if (failed.Count > 0) throw new RowFileException(failed);
    }

    /// <summary>The largest id below <paramref name="below"/> that none of <paramref name="used"/> holds.</summary>
    public static int NewId(int below, IEnumerable<int> used)
    {
        var taken = used.ToHashSet();
        var id = below - 1;
        while (taken.Contains(id)) id--;
        return id;
    }

    public static void WriteRecord(string folder, Dictionary<int, string> index) =>
        AtomicFile.WriteAllText(RecordPath(folder), FormatUtil.CovertDictionary(index));
}

/// <summary>Row files that could not be read; the rows of the other files were loaded.</summary>
public sealed class RowFileException(IReadOnlyList<string> paths)
    : Exception("以下行文件错误，未载入: " + string.Join(", ", paths))
{
    public IReadOnlyList<string> Paths { get; } = paths;
}
