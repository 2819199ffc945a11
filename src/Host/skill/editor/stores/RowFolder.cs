using System.Globalization;
using Engine.Json;
using Engine.Platform;

namespace Host.Skill.Editor.Stores;

/// <summary>
/// Reading the row files of a store's folder. A file that cannot be read or converted is logged as "{path} 错误",
/// kept among the <see cref="RowFileFailures"/> and passed over, so one bad file does not hide the rows after it;
/// once every other file is in, one error names them all.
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
        if (Host.LuaHost.LuaClient.GetMainState() is { IsInCall: true }) Host.LuaHost.ScriptFolders.Check(folder, Lua.Safety.FileUse.Read);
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
            if (!TryRead(path, read, add)) failed.Add(path);
        if (failed.Count > 0) throw new RowFileException(failed);
    }

    /// <summary>The row of one file; an unreadable one is logged and raised as a <see cref="RowFileException"/>.</summary>
    public static T ReadFile<T>(string path, Func<string, T> read)
    {
        T row = default!;
        if (!TryRead(path, read, r => row = r)) throw new RowFileException([path]);
        return row;
    }

    private static bool TryRead<T>(string path, Func<string, T> read, Action<T> add)
    {
        try
        {
            add(read(File.ReadAllText(path)));
            RowFileFailures.Clear(path);
            return true;
        }
        catch (Exception e) when (e is FieldJsonException or FormatException or ArgumentException or IOException or UnauthorizedAccessException or OverflowException)
        {
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0} 错误", path));
            EngineLog.LogError(e.Message);
            RowFileFailures.Add(path, e.Message);
            return false;
        }
    }

    /// <summary>Runs a load of rows and keeps the paths of the files it could not read, so that the loads after it still run.</summary>
    public static void Collect(List<string> failed, Action load)
    {
        try { load(); }
        catch (RowFileException e) { failed.AddRange(e.Paths); }
    }

    /// <summary>
    /// The rows the editor saved in <paramref name="folder"/> take the place of the exported rows of the same id, and
    /// join them where the export has none, so that a saved edit is what the editor starts from; the log names them.
    /// An id whose saved file could not be read (one of <paramref name="failed"/>) is dropped from the loaded rows rather
    /// than offered with the export's values, which a save would then write over that file.
    /// </summary>
    public static void TakeSaved<T>(string folder, Dictionary<int, T> loaded, Dictionary<int, T>? saved, IEnumerable<string> failed, Action<int, T> taken)
    {
        var names = new List<string>();
        foreach (var (id, row) in saved ?? [])
        {
            loaded[id] = row;
            taken(id, row);
            names.Add(RowFiles.PathOf(folder, id));
        }
        foreach (var path in failed)
            if (RowFileFailures.IdOf(path) is { } id) loaded.Remove(id);
        if (names.Count > 0) EngineLog.Log("采用编辑器保存的行：" + string.Join(", ", names));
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
