namespace Engine.Assets;

/// <summary>File names of a package, shared by the built-in folder, the cache and the content host.</summary>
public static class PackagePaths
{
    public const string BuiltInFolder = "bundles";
    public const string CatalogFileName = "BuildinCatalog.json";

    public static string VersionFileName(string packageName) => packageName + ".version";
    public static string ManifestFileName(string packageName, string version) => $"{packageName}_{version}.json";
    public static string ManifestHashFileName(string packageName, string version) => $"{packageName}_{version}.hash";
    public static string ManifestSignatureFileName(string packageName, string version) => $"{packageName}_{version}.sig";

    /// <summary>
    /// A version text from outside (a version file) becomes part of file names and URLs, so it may hold only
    /// letters, digits, '.', '_' and '-' (at most 64 characters) and must not be "." or "..".
    /// </summary>
    public static bool IsValidVersion(string? version) =>
        !string.IsNullOrEmpty(version) && version.Length <= 64 && version is not ("." or "..") &&
        version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>A package name: no path separators, no "..", no control characters.</summary>
    public static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 256 && name is not ("." or "..") && !name.Contains("..") &&
        name.All(c => c >= ' ' && c is not ('/' or '\\' or ':' or '?' or '#' or '%' or '*' or '"' or '<' or '>' or '|'));

    /// <summary>Bundle names never become paths (files are named by hash); they only need to be printable.</summary>
    public static bool IsBundleName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 256 && !name.Any(char.IsControl);

    public static bool IsSha256Hex(string? text) =>
        text is { Length: 64 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
