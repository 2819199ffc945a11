/*
 * Resolves one bundle's includes to real files on disk and pairs each with the asset location it
 * is packed under, reading a linked folder's files from its source folder.
 */
namespace BundleBuilder;

/// <summary>The files a bundle of the map takes, each with its location ("Assets/" and its path in the content folder).</summary>
internal static class ContentFiles
{
    public static IEnumerable<(string Path, string Location)> Collect(string contentFolder, BundleMap map, BundleDefinition definition)
    {
        var content = Path.GetFullPath(contentFolder);
        // Keyed by location, so overlapping includes yield a file once, and ordinal order does not
        // vary with the machine's culture.
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var include in definition.Include)
        {
            // The added "/" makes whole folder names match: a link on "Lua" takes "Lua" and
            // "Lua/x" but not "LuaExtra".
            var link = map.LinkedFolders.FirstOrDefault(l => (include + "/").StartsWith(l.Folder + "/", StringComparison.Ordinal));
            var root = link is null ? content : Path.GetFullPath(Path.Combine(content, link.Source));
            var prefix = link is null ? "" : link.Folder + "/";
            var suffix = link?.Suffix ?? "";
            var full = Path.GetFullPath(Path.Combine(root, include.Length > prefix.Length ? include[prefix.Length..] : ""));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != root)
                throw new BuildException($"bundle {definition.Name}: '{include}' lies outside {(link is null ? "the content folder" : link.Source)}");
            // Locations carry the link's suffix but the files on disk do not, so it is cut off
            // before the lookup: with suffix ".bytes", "Lua/a.lua.bytes" finds a.lua. If the
            // include lacks the suffix, file is null, File.Exists returns false and only a folder
            // can match.
            var file = full.EndsWith(suffix, StringComparison.Ordinal) ? full[..^suffix.Length] : null;
            IEnumerable<string> paths = File.Exists(file) ? [file]
                : Directory.Exists(full) ? Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                : throw new BuildException($"bundle {definition.Name}: '{include}' does not exist in {root}");
            foreach (var path in paths)
                found["Assets/" + prefix + Path.GetRelativePath(root, path).Replace('\\', '/') + suffix] = path;
        }
        return found.Select(f => (f.Value, f.Key));
    }
}
