using System.Text;
using Lua.Native;

namespace Lua;

/// <summary>
/// Files that scripts may neither read, write, move nor remove, such as the launch configuration with its keys:
/// Lua's own file functions and the host's file members refuse them. An existing file is recognised by what it
/// is, not by how it is named: through any link or relative path (or a hard link) it is the same device and
/// inode; a file that does not exist yet is recognised by its path with the folder's links resolved.
/// </summary>
public static unsafe class ClosedFiles
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Paths = new(StringComparer.Ordinal);

    /// <summary>Closes the file at <paramref name="path"/> (present now or not) to scripts for the rest of the process.</summary>
    public static void Close(string path)
    {
        var canonical = Canonical(path) ?? Path.GetFullPath(path);
        lock (Gate) Paths.Add(canonical);
    }

    public static bool IsClosed(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        // The C library sees the path up to its first zero character.
        if (path.IndexOf('\0') is var zero and >= 0) path = path[..zero];
        if (path.Length == 0) return false;
        string[] closed;
        lock (Gate)
        {
            if (Paths.Count == 0) return false;
            closed = Paths.ToArray();
        }
        LuaLibrary.EnsureLoaded();
        var hasId = Identity(path, out var id);
        var canonical = Canonical(path);
        foreach (var c in closed)
        {
            if (canonical == c) return true;
            if (hasId && Identity(c, out var closedId) && closedId == id) return true;
        }
        return false;
    }

    /// <summary>Throws <see cref="UnauthorizedAccessException"/> when the file is closed to scripts.</summary>
    public static void Check(string? path)
    {
        if (IsClosed(path)) throw new UnauthorizedAccessException($"{path}: this file is closed to scripts");
    }

    private static bool Identity(string path, out (ulong Device, ulong Inode) id)
    {
        var buffer = stackalloc ulong[2];
        var found = Trampoline.lt_fileid(path, buffer) != 0;
        id = (buffer[0], buffer[1]);
        return found;
    }

    /// <summary>The full path with the folder's links resolved; null when the folder does not exist.</summary>
    private static string? Canonical(string path)
    {
        LuaLibrary.EnsureLoaded();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (folder is null) return full;
        var buffer = new byte[Trampoline.lt_pathmax() + 1];
        fixed (byte* p = buffer)
            if (Trampoline.lt_realpath(folder, p) == 0) return null;
        var resolved = Encoding.UTF8.GetString(buffer, 0, Array.IndexOf(buffer, (byte)0));
        return Path.Join(resolved, Path.GetFileName(full));
    }
}
