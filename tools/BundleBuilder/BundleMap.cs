using System.Text.Json;
using Engine.Assets;

namespace BundleBuilder;

/// <summary>One bundle of the map: the content files and folders it takes, its tags (levels), dependencies and flags.</summary>
public sealed class BundleDefinition
{
    public string Name { get; set; } = "";
    /// <summary>Files or folders (taken whole) relative to the content folder, with "/" separators.</summary>
    public List<string> Include { get; set; } = [];
    public List<string> Tags { get; set; } = [];
    public List<string> Dependencies { get; set; } = [];
    public bool Encrypted { get; set; }
    /// <summary>Whether the bundle ships inside the application (else only on the content host).</summary>
    public bool BuiltIn { get; set; } = true;
}

/// <summary>
/// A folder of the content folder that stands for a folder elsewhere: <see cref="Folder"/>/x/y is the file x/y of
/// <see cref="Source"/> with <see cref="Suffix"/> added to its name.
/// </summary>
public sealed class LinkedFolder
{
    /// <summary>Its path in the content folder, with "/" separators.</summary>
    public string Folder { get; set; } = "";
    /// <summary>The folder it stands for, relative to the content folder.</summary>
    public string Source { get; set; } = "";
    public string Suffix { get; set; } = "";
}

/// <summary>The bundle map file (docs/asset-formats.md): which content goes into which bundle.</summary>
public sealed class BundleMap
{
    public string PackageName { get; set; } = "Main_Res";
    public string PackageVersion { get; set; } = "1";
    public string LuaVersion { get; set; } = "";
    public List<BundleDefinition> Bundles { get; set; } = [];
    public List<LinkedFolder> LinkedFolders { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static BundleMap Load(string path) => Parse(File.ReadAllText(path), path);

    public static BundleMap Parse(string json, string source = "bundle map")
    {
        BundleMap? map;
        try { map = JsonSerializer.Deserialize<BundleMap>(json, Options); }
        catch (JsonException e) { throw new BuildException($"{source}: not a valid bundle map ({e.Message})"); }
        if (map is null) throw new BuildException($"{source}: empty bundle map");
        if (!PackagePaths.IsSafeName(map.PackageName)) throw new BuildException($"{source}: '{map.PackageName}' is not a valid package name");
        if (!PackagePaths.IsValidVersion(map.PackageVersion)) throw new BuildException($"{source}: '{map.PackageVersion}' is not a valid package version");
        foreach (var b in map.Bundles)
            if (!PackagePaths.IsBundleName(b.Name)) throw new BuildException($"{source}: '{b.Name}' is not a valid bundle name");
        foreach (var link in map.LinkedFolders)
            if (link.Folder.Length == 0 || link.Source.Length == 0) throw new BuildException($"{source}: a linked folder needs a Folder and a Source");
        return map;
    }
}

public sealed class BuildException(string message) : Exception(message);
