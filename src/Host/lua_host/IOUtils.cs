using Engine.Platform;
using Lua.Binding;
using Lua.Safety;

namespace Host.LuaHost;

/// <summary>
/// File and folder operations for the scripts. The paths reach only what <see cref="ScriptFolders"/> gives the
/// scripts; a refused path is a Lua error naming it, and a folder operation that would touch one does nothing.
/// </summary>
[LuaExport]
public static class IOUtils
{
    public static void DeleteFile(string path)
    {
        var file = ScriptFolders.Check(path, FileUse.Replace);
        if (File.Exists(file)) File.Delete(file);
    }

    public static void DeleteDirectory(string path, bool recursive)
    {
        var folder = ScriptFolders.Check(path, FileUse.Replace);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive);
    }

    public static void CreateDirectory(string path)
    {
        var folder = ScriptFolders.Check(path, FileUse.Write);
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>The path up to and including its last "/"; the empty text when it has none.</summary>
    public static string GetDirectoryName(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..(slash + 1)];
    }

    /// <summary>Deletes everything inside a folder and keeps the folder; the first error stops it.</summary>
    public static void ClearFolder(string path)
    {
        var folder = ScriptFolders.Check(path, FileUse.Read);
        if (!Directory.Exists(folder)) return;
        var folders = Directory.GetDirectories(folder).Select(d => ScriptFolders.Check(d, FileUse.Replace)).ToArray();
        var files = Directory.GetFiles(folder).Select(f => ScriptFolders.Check(f, FileUse.Replace)).ToArray();
        try
        {
            foreach (var dir in folders) Directory.Delete(dir, recursive: true);
            foreach (var file in files) File.Delete(file);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"ClearFolder {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Copies a folder tree into <paramref name="target"/>, overwriting, and skips files whose extension
    /// (with its dot, as ".meta") is excluded. A target inside the source is refused: it would copy itself without end.
    /// </summary>
    public static void CopyFolder(string source, string target, string[]? excludedExtensions = null)
    {
        var from = ScriptFolders.Check(source, FileUse.Read);
        var to = ScriptFolders.Check(target, FileUse.Write);
        if (!Directory.Exists(from)) return;
        if (to == from || to.StartsWith(from + "/", StringComparison.Ordinal))
        {
            EngineLog.LogError($"CopyFolder: the target {target} lies inside the source {source}.");
            return;
        }
        var excluded = new HashSet<string>(excludedExtensions ?? [], StringComparer.Ordinal);
        var copies = new List<(string? From, string To)>();
        Plan(from, to, excluded, copies);
        try
        {
            foreach (var (file, copy) in copies)
                if (file is null) Directory.CreateDirectory(copy);
                else File.Copy(file, copy, overwrite: true);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>Every folder of the tree to make and every file with its copy, each checked before anything is copied.</summary>
    private static void Plan(string source, string target, HashSet<string> excluded, List<(string?, string)> copies)
    {
        copies.Add((null, ScriptFolders.Check(target, FileUse.Write)));
        foreach (var file in Directory.GetFiles(source))
        {
            var extension = Path.GetExtension(file);
            EngineLog.Log("CopyFolder:" + extension);
            if (excluded.Contains(extension)) continue;
            copies.Add((ScriptFolders.Check(file, FileUse.Read), ScriptFolders.Check(target + "/" + Path.GetFileName(file), FileUse.Write)));
        }
        foreach (var dir in Directory.GetDirectories(source))
            Plan(dir, target + "/" + Path.GetFileName(dir), excluded, copies);
    }

    /// <summary>
    /// Makes the text (UTF-8, no byte-order mark) the file's whole content. The text goes to a temporary file
    /// that then replaces the old one, so a failed write leaves the old content whole. Errors are logged.
    /// </summary>
    public static void WirteFile(string path, string text)
    {
        var file = ScriptFolders.Check(path, FileUse.Write);
        try
        {
            AtomicFile.WriteAllText(file, text);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"WirteFile {path}: {e.Message}");
        }
    }

    public static void CopyFile(string source, string target, bool overwrite)
    {
        var from = ScriptFolders.Check(source, FileUse.Read);
        var to = ScriptFolders.Check(target, FileUse.Write);
        if (!File.Exists(from))
        {
            EngineLog.LogWarning(string.Format("源文件不存在: {0}", source));
            return;
        }
        try
        {
            var folder = Path.GetDirectoryName(to);
            if (folder is not null && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            File.Copy(from, to, overwrite);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
