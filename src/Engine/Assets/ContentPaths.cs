namespace Engine.Assets;

/// <summary>Asset paths of scene files, relative to a content folder.</summary>
public static class ContentPaths
{
    /// <summary>The full path of <paramref name="path"/> below <paramref name="folder"/>, or null when it would leave the folder.</summary>
    public static string? Under(string folder, string path)
    {
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
