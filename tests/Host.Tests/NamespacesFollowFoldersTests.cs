using System.Text.RegularExpressions;

namespace Host.Tests;

/// <summary>
/// Each folder of src/Host holds one namespace and each namespace lives in one folder: "Host" and the folder's path,
/// each segment's words joined (lua_host/ is Host.LuaHost, platform/websocket/ Host.Platform.WebSocket), except the
/// folders of the namespaces that keep names of their own. docs/architecture.md lists them all. The host's tests
/// follow the same rule under "Host.Tests".
/// </summary>
public partial class NamespacesFollowFoldersTests
{
    private static readonly Dictionary<string, string> OwnNames = new()
    {
        ["lua_host/behaviours"] = "Behaviours",
        ["platform/adapters/korvaneh5"] = "KorvaneH5",
        ["platform/adapters/webglsupport"] = "WebGLSupport",
        ["platform/filedialog"] = "Assets.Scripts.Helper",
        ["skill/editor/newskilltimeline"] = "NewSkillTimeline",
    };

    [Theory]
    [InlineData("src/Host", "Host")]
    [InlineData("tests/Host.Tests", "Host.Tests")]
    public void Each_folder_holds_the_one_namespace_its_path_names(string root, string rootNamespace)
    {
        var wrong = Folders(root)
            .Where(f => f.Namespaces.Count != 1 || !Names(rootNamespace, f.Folder, f.Namespaces.Single()))
            .Select(f => $"{f.Folder}/: {string.Join(", ", f.Namespaces)}")
            .ToList();
        Assert.True(wrong.Count == 0, "Folders whose namespace is not their path's:\n" + string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("src/Host")]
    [InlineData("tests/Host.Tests")]
    public void Each_namespace_lives_in_one_folder(string root)
    {
        var split = Folders(root)
            .SelectMany(f => f.Namespaces.Select(ns => (Namespace: ns, f.Folder)))
            .GroupBy(x => x.Namespace)
            .Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(x => x.Folder + "/"))}")
            .ToList();
        Assert.True(split.Count == 0, "Namespaces spread over folders:\n" + string.Join("\n", split));
    }

    [Fact]
    public void The_architecture_page_lists_every_folder_with_its_namespace()
    {
        var page = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "architecture.md"));
        var listed = TableRow().Matches(page).Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value}").Order().ToList();
        var tree = Folders("src/Host").Select(f => $"{f.Folder} {string.Join(", ", f.Namespaces)}").Order().ToList();
        Assert.Equal(tree, listed);
    }

    // The root's namespace + the path, a segment per folder, its underscores dropped and its case free (ui is UI,
    // cloudjumper CloudJumper).
    private static bool Names(string rootNamespace, string folder, string ns)
    {
        if (rootNamespace == "Host" && OwnNames.TryGetValue(folder, out var own)) return ns == own;
        var expected = rootNamespace.Split('.').Concat(folder.Length == 0 ? [] : folder.Split('/').Select(s => s.Replace("_", ""))).ToArray();
        var actual = ns.Split('.');
        return actual.Length == expected.Length && actual.Zip(expected).All(p => string.Equals(p.First, p.Second, StringComparison.OrdinalIgnoreCase));
    }

    private static List<(string Folder, List<string> Namespaces)> Folders(string root)
    {
        var top = Path.Combine(RepositoryRoot(), root);
        return Directory.EnumerateFiles(top, "*.cs", SearchOption.AllDirectories)
            .Select(file => (Folder: Path.GetRelativePath(top, Path.GetDirectoryName(file)!).Replace('\\', '/'), File: file))
            .Where(x => !x.Folder.StartsWith("bin", StringComparison.Ordinal) && !x.Folder.StartsWith("obj", StringComparison.Ordinal))
            .Select(x => (x.Folder, Namespace: Namespace().Match(File.ReadAllText(x.File)) is { Success: true } m ? m.Groups[1].Value : null))
            .Where(x => x.Namespace is not null) // a file of assembly attributes only
            .GroupBy(x => x.Folder == "." ? "" : x.Folder)
            .Select(g => (g.Key, g.Select(x => x.Namespace!).Distinct().Order().ToList()))
            .ToList();
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) dir = dir.Parent ?? throw new DirectoryNotFoundException("repository root");
        return dir.FullName;
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    // A row of the Host table: | `lua_host/` | `Host.LuaHost` |
    [GeneratedRegex(@"^\|\s*`([\w/]+)/`\s*\|\s*`([\w.]+)`\s*\|", RegexOptions.Multiline)]
    private static partial Regex TableRow();
}
