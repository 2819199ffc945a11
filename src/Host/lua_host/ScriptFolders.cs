using Engine.Loop;
using Host.Boot;
using Lua.Safety;

namespace Host.LuaHost;

/// <summary>
/// The files the game's scripts may reach: the user data folder, and read-only the application package's content,
/// with the files the player chose in the file dialog. The launch configuration (which holds the keys) is closed
/// to them wherever it is looked for, with the folders that hold it.
/// </summary>
public static class ScriptFolders
{
    public static ScriptFileAccess Access { get; private set; } = NewAccess();

    // The files chosen in one loop stay closed to the next.
    static ScriptFolders() => GameLoop.Created += _ => Access = NewAccess();

    private static ScriptFileAccess NewAccess() => new(
        () => [new ScriptFolder(CommonPath.DataPath, Writable: true), new ScriptFolder(CommonPath.StreamAssetsPath, Writable: false)],
        CommonPath.LaunchConfigFiles);

    /// <inheritdoc cref="ScriptFileAccess.Check"/>
    public static string Check(string? path, FileUse use) => Access.Check(path, use);
}
