using Lua.Core;
using Lua.Native;

namespace Lua.Safety;

/// <summary>How a script call uses a path.</summary>
public enum FileUse
{
    /// <summary>Opens the file or folder to read it, or asks about it.</summary>
    Read,
    /// <summary>Creates a file or folder, or changes a file's content (links followed).</summary>
    Write,
    /// <summary>Removes the entry, moves it away or puts another in its place (the entry itself: a link stays the link).</summary>
    Replace,
}

/// <summary>A folder scripts may use: all of it to read, and to write too when it is writable.</summary>
public readonly record struct ScriptFolder(string Path, bool Writable);

/// <summary>
/// The files a state's scripts may reach: only what lies inside its folders (read-only or writable) and the
/// single files the player chose for them. Every path is resolved to where it leads when the call is made, so
/// links, "..", renames and other names for a place cannot carry a call across the boundary. Inside the folders,
/// the closed files (the launch configuration, which holds the keys) and the folders that hold them are refused
/// whatever the use, as is any other name of such a file (a hard link: the same device and inode), and the
/// folders above them can be neither removed, moved nor replaced.
/// </summary>
public sealed class ScriptFileAccess
{
    private readonly Func<IEnumerable<ScriptFolder>> _folders;
    private readonly Func<IEnumerable<string>> _closedFiles;
    private readonly HashSet<string> _chosen = new(StringComparer.Ordinal);

    /// <param name="folders">The folders, asked again at each call.</param>
    /// <param name="closedFiles">The closed files, present or not, asked again at each call.</param>
    public ScriptFileAccess(Func<IEnumerable<ScriptFolder>> folders, Func<IEnumerable<string>> closedFiles)
    {
        _folders = folders;
        _closedFiles = closedFiles;
    }

    /// <summary>Reaches nothing at all.</summary>
    public static ScriptFileAccess Nothing() => new(() => [], () => []);

    /// <summary>Makes one file the player chose readable for the rest of the run.</summary>
    public void AllowChosenFile(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return;
        LuaLibrary.EnsureLoaded();
        if (RealPaths.Followed(path) is not { } real) return;
        lock (_chosen) _chosen.Add(real);
    }

    public bool CanRead(string? path)
    {
        try
        {
            Check(path, FileUse.Read);
            return true;
        }
        catch (ScriptFileRefusedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The resolved path to hand to the system for this use (the place itself, or for <see cref="FileUse.Replace"/>
    /// the entry); throws <see cref="ScriptFileRefusedException"/> naming the path when the use is refused.
    /// </summary>
    public string Check(string? path, FileUse use)
    {
        if (string.IsNullOrEmpty(path)) throw new ScriptFileRefusedException(path, "no path given");
        if (path.Contains('\0')) throw new ScriptFileRefusedException(path, "the path holds a zero character");
        LuaLibrary.EnsureLoaded();
        var target = RealPaths.Followed(path);
        var entry = use == FileUse.Replace ? RealPaths.Entry(path) : target;
        if (target is null || entry is null) throw new ScriptFileRefusedException(path, "the path cannot be resolved");
        var boundary = new Boundary(
            _folders().Select(f => (Path: RealPaths.Followed(f.Path), f.Writable)).Where(f => f.Path is not null).Select(f => (f.Path!, f.Writable)).ToArray(),
            _closedFiles().Select(Path.GetFullPath).ToArray());
        Inspect(path, entry, use, boundary);
        // A link is judged by where it leads as well as where it lies.
        if (entry != target) Inspect(path, target, FileUse.Read, boundary);
        return entry;
    }

    /// <summary>Creates a new empty file in the "tmp" folder of the first writable folder and gives its path.</summary>
    public string NewTemporaryFile()
    {
        LuaLibrary.EnsureLoaded();
        var root = _folders().Where(f => f.Writable).Select(f => RealPaths.Followed(f.Path)).FirstOrDefault(p => p is not null)
            ?? throw new ScriptFileRefusedException("os.tmpname", "there is no folder scripts may write in");
        var folder = Path.Join(root, "tmp");
        Directory.CreateDirectory(folder);
        while (true)
        {
            var file = Path.Join(folder, "lua_" + Path.GetRandomFileName().Replace(".", ""));
            try
            {
                using (new FileStream(file, FileMode.CreateNew, FileAccess.Write)) return file;
            }
            catch (IOException) when (File.Exists(file))
            {
                // Taken a moment ago: draw another name.
            }
        }
    }

    /// <summary>The folders and the closed files as they resolve at this call.</summary>
    private sealed record Boundary((string Path, bool Writable)[] Folders, string[] ClosedFiles)
    {
        public string[] ClosedFolders { get; } = ClosedFiles.Select(f => RealPaths.Followed(Path.GetDirectoryName(f)!)).OfType<string>().ToArray();
    }

    private void Inspect(string asked, string resolved, FileUse use, Boundary boundary)
    {
        var inside = use == FileUse.Read
            ? boundary.Folders.Any(f => RealPaths.IsWithin(resolved, f.Path)) || IsChosen(resolved)
            : boundary.Folders.Any(f => f.Writable && resolved != f.Path && RealPaths.IsWithin(resolved, f.Path));
        if (!inside)
            throw new ScriptFileRefusedException(asked, use == FileUse.Read ? "outside the folders scripts may read" : "outside the folders scripts may write in");
        var closed = boundary.ClosedFolders.Any(folder => RealPaths.IsWithin(resolved, folder) || use == FileUse.Replace && RealPaths.IsWithin(folder, resolved))
            || RealPaths.Identity(resolved, out var id) && boundary.ClosedFiles.Any(file => RealPaths.Identity(file, out var closedId) && closedId == id);
        if (closed) throw new ScriptFileRefusedException(asked, "the launch configuration is closed to scripts");
    }

    private bool IsChosen(string resolved)
    {
        lock (_chosen) return _chosen.Contains(resolved);
    }
}

/// <summary>A path a script may not use; it reaches Lua as an error naming the path.</summary>
public sealed class ScriptFileRefusedException(string? path, string reason)
    : LuaException($"{Printable(path)}: refused: {reason}")
{
    private static string Printable(string? path) => path is null ? "(nil)" : path.Replace("\0", "\\0");
}
