namespace Host.LuaHost.Scripts;

/// <summary>
/// The reader of the files mode: a script is read from the game's own data folder (<see cref="LuaConst.luaResDir"/>),
/// else from the application package's script folder, else from the registered bundles. Only relative paths
/// that stay inside those folders are read.
/// </summary>
public sealed class LuaFileScriptReader : LuaScriptReader
{
    private readonly string[] _folders;

    public LuaFileScriptReader(params string[] folders) => _folders = folders;

    /// <summary>The data folder, then the package folder.</summary>
    public static LuaFileScriptReader ForGame() => new(LuaConst.luaResDir, LuaConst.packageLuaDir);

    public override byte[]? ReadFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!IsContained(path))
        {
            Engine.Platform.EngineLog.LogError($"Script path '{path}' is refused: scripts are read by relative paths only.");
            return null;
        }
        var relative = WithLuaExtension(path);
        foreach (var folder in _folders)
        {
            var file = Path.Combine(folder, relative);
            if (!File.Exists(file)) continue;
            try { return File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Platform.EngineLog.LogError($"Script '{file}' could not be read: {e.Message}");
                return null;
            }
        }
        return ReadFromBundles(path);
    }

    /// <summary>Not rooted, no "..", no back slashes or NULs: the path cannot leave the script folders.</summary>
    private static bool IsContained(string path) =>
        !Path.IsPathRooted(path) && path.IndexOfAny(['\\', '\0', ':']) < 0 && !path.Split('/').Contains("..");
}
