namespace Host.Resources.Update;

/// <summary>
/// Keeps resource rows inside the folder "res": their fields are joined into paths that the scripts write
/// and delete, so a list from the content host must not be able to name anything outside it.
/// </summary>
internal static class ResPathGuard
{
    /// <summary>Why the row's file lies outside the folder "res" or cannot be a file name; null for a sound row.</summary>
    public static string? Problem(ResItem item)
    {
        if (item.fileName.Trim('/', '\\').Length == 0) return "the file name is empty";
        foreach (var field in (ReadOnlySpan<string>)[item.relativePath, item.fileName])
        {
            if (field.Any(char.IsControl)) return $"\"{Printable(field)}\" holds a control character";
            if (field.Contains(':')) return $"\"{field}\" holds a drive or stream separator ':'";
            if (field.StartsWith('/') || field.StartsWith('\\')) return $"\"{field}\" is an absolute path";
            if (field.Split('/', '\\').Contains("..")) return $"\"{field}\" climbs out with \"..\"";
        }
        return ResPaths.InsideResRoot(item.fullName) ? null : $"\"{item.fullName}\" lies outside the resource folder";
    }

    private static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
