using Engine.Loop;

namespace Host.UI.Language;

/// <summary>
/// Where the current language's variant of an art asset lies: the same relative path under
/// "ArtResources/Language/{code}". Used by the image loader (package paths, head "ArtResources") and the
/// localised components (editor paths, head "Assets/ArtResources").
/// </summary>
public static class LangAssetPath
{
    public const string PackageHead = "ArtResources";
    public const string EditorHead = "Assets/ArtResources";
    private const string LanguageRoot = "ArtResources/Language/";

    /// <summary>
    /// The asset package's location check: whether it holds an asset at the location ("Assets/" + package path).
    /// Set by the asset package when it starts; until then no variant is known.
    /// </summary>
    public static Func<string, bool>? IsValidLocation { get; set; }

    static LangAssetPath() => StaticDefaults.ResetWithEachLoop(typeof(LangAssetPath));

    /// <summary>
    /// The variant's package path for the current language, or null when the path does not start with
    /// <paramref name="head"/> (ordinal, ignoring case). Backslashes are not turned into slashes here.
    /// </summary>
    public static string? VariantPath(string? path, string head)
    {
        if (path is null || !path.StartsWith(head, StringComparison.OrdinalIgnoreCase)) return null;
        return LanguageRoot + Lang.CurrentLang + path[head.Length..];
    }

    /// <summary>The package location of a package path, as the location check takes it.</summary>
    public static string Location(string packagePath) => "Assets/" + packagePath;

    /// <summary>Whether the asset package holds the variant at <paramref name="packagePath"/>.</summary>
    public static bool IsKnown(string packagePath) => IsValidLocation?.Invoke(Location(packagePath)) ?? false;

    /// <summary>
    /// The path to load: the variant when a language other than the default is active (chosen, and not the
    /// default one) and the package holds it, else the path itself.
    /// </summary>
    public static string Resolve(string path, string head)
    {
        if (Lang.IsDefaultLanguage || string.IsNullOrEmpty(Lang.CurrentLang) || Lang.CurrentLang == Lang.DefaultLang) return path;
        return VariantPath(path, head) is { } variant && IsKnown(variant) ? variant : path;
    }
}
