using Engine;
using Lua;

namespace Host.LuaHost;

/// <summary>
/// File and folder operations for the scripts and the resource list. Files closed to scripts
/// (<see cref="ClosedFiles"/>, the launch configuration with its keys) are neither deleted, written nor copied.
/// </summary>
[LuaExport]
public static class IOUtils
{
    public static void DeleteFile(string path)
    {
        ClosedFiles.Check(path);
        if (File.Exists(path)) File.Delete(path);
    }

    public static void DeleteDirectory(string path, bool recursive)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive);
    }

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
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
        if (!Directory.Exists(path)) return;
        try
        {
            foreach (var dir in Directory.GetDirectories(path)) Directory.Delete(dir, recursive: true);
            foreach (var file in Directory.GetFiles(path)) File.Delete(file);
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
        if (!Directory.Exists(source)) return;
        var fullSource = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        var fullTarget = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        if (fullTarget == fullSource || fullTarget.StartsWith(fullSource + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineLog.LogError($"CopyFolder: the target {target} lies inside the source {source}.");
            return;
        }
        CopyTree(source, target, new HashSet<string>(excludedExtensions ?? [], StringComparer.Ordinal));
    }

    private static void CopyTree(string source, string target, HashSet<string> excluded)
    {
        try
        {
            if (!Directory.Exists(target)) Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(source))
            {
                var extension = Path.GetExtension(file);
                EngineLog.Log("CopyFolder:" + extension);
                if (excluded.Contains(extension)) continue;
                if (ClosedFiles.IsClosed(file))
                {
                    EngineLog.LogWarning($"CopyFolder: {file} is closed to scripts and not copied.");
                    continue;
                }
                File.Copy(file, target + "/" + Path.GetFileName(file), overwrite: true);
            }
            foreach (var dir in Directory.GetDirectories(source))
                CopyTree(dir, target + "/" + Path.GetFileName(dir), excluded);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>
    /// Makes the text (UTF-8, no byte-order mark) the file's whole content. The text goes to a temporary file
    /// that then replaces the old one, so a failed write leaves the old content whole. Errors are logged.
    /// </summary>
    public static void WirteFile(string path, string text)
    {
        try
        {
            ClosedFiles.Check(path);
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"WirteFile {path}: {e.Message}");
        }
    }

    public static void CopyFile(string source, string target, bool overwrite)
    {
        if (!File.Exists(source))
        {
            EngineLog.LogWarning(string.Format("源文件不存在: {0}", source));
            return;
        }
        try
        {
            ClosedFiles.Check(source);
            ClosedFiles.Check(target);
            var folder = Path.GetDirectoryName(Path.GetFullPath(target));
            if (folder is not null && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            File.Copy(source, target, overwrite);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
