using System.Text;
using Lua.Native;

namespace Lua.Safety;

/// <summary>
/// Where a path leads on disk now: the absolute path with every link and ".." resolved as the system resolves
/// them when the path is opened. Parts that do not exist yet are kept as written.
/// </summary>
internal static unsafe class RealPaths
{
    /// <summary>
    /// The place the path leads to, links followed to the end; null when it cannot be told (a "." or ".." after a
    /// missing part, or a link that leads nowhere, whose target a write would create wherever it points).
    /// </summary>
    public static string? Followed(string path)
    {
        if (Real(path) is { } real) return real;
        var (parent, name) = Split(path);
        if (name is "" or "." or "..") return null;
        if (Followed(parent) is not { } folder) return null;
        var entry = Join(folder, name);
        return new FileInfo(entry).LinkTarget is null ? entry : null;
    }

    /// <summary>The entry itself, its folder resolved: a link stays the link (what a removal or a rename acts on).</summary>
    public static string? Entry(string path)
    {
        var (parent, name) = Split(path);
        if (name is "" or "." or "..") return Followed(path);
        return Followed(parent) is { } folder ? Join(folder, name) : null;
    }

    /// <summary>The device and inode of the file the path leads to (links followed); false when there is none.</summary>
    public static bool Identity(string path, out (ulong Device, ulong Inode) id)
    {
        var buffer = stackalloc ulong[2];
        var found = Trampoline.lt_fileid(path, buffer) != 0;
        id = (buffer[0], buffer[1]);
        return found;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies inside it (both resolved).</summary>
    public static bool IsWithin(string path, string folder) =>
        path == folder || path.StartsWith(folder.EndsWith('/') ? folder : folder + "/", StringComparison.Ordinal);

    private static string? Real(string path)
    {
        var buffer = new byte[Trampoline.lt_pathmax() + 1];
        fixed (byte* p = buffer)
            if (Trampoline.lt_realpath(path, p) == 0) return null;
        return Encoding.UTF8.GetString(buffer, 0, Array.IndexOf(buffer, (byte)0));
    }

    private static (string Parent, string Name) Split(string path)
    {
        var trimmed = path.Length > 1 ? path.TrimEnd('/') : path;
        if (trimmed.Length == 0) trimmed = "/";
        var slash = trimmed.LastIndexOf('/');
        if (slash < 0) return (".", trimmed);
        return (slash == 0 ? "/" : trimmed[..slash], trimmed[(slash + 1)..]);
    }

    private static string Join(string folder, string name) => folder.EndsWith('/') ? folder + name : folder + "/" + name;
}
