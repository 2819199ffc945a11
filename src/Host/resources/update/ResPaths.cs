using Host.Boot;
using Host.LuaHost;

namespace Host.Resources.Update;

/// <summary>Path joining and the folder "res" under the persistent data folder, where updated resources and their list live.</summary>
internal static class ResPaths
{
    /// <summary>The folder "res".</summary>
    public static string ResRoot => Join(CommonPath.DataPath, CommonPath.ResDirName);

    /// <summary>
    /// <see cref="CommonUtils.JoinPath"/>, keeping the leading "/" of an absolute first part: the join trims
    /// one slash at each end of every part, which would turn "/home/…" into a relative path.
    /// </summary>
    public static string Join(params string[] parts)
    {
        var rooted = parts.Length > 0 && parts[0].StartsWith('/');
        var joined = CommonUtils.JoinPath(parts);
        return rooted ? "/" + joined : joined;
    }

    /// <summary>Whether a path names something strictly inside the folder "res".</summary>
    public static bool InsideResRoot(string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(ResRoot));
        return Path.GetFullPath(path).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
