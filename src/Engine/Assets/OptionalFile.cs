namespace Engine.Assets;

/// <summary>Reads of package files that may be missing: only a missing file counts as absent, every other fault is thrown.</summary>
internal static class OptionalFile
{
    public static byte[]? ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }
}
