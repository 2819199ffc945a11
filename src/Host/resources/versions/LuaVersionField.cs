using Host.Boot;

namespace Host.Resources.Versions;

/// <summary>The manifest's Lua version field: core, launcher, config and module versions, then optionally the traditional-Chinese config version.</summary>
public static class LuaVersionField
{
    /// <summary>
    /// Empty: all five versions become "0". Otherwise the dot-separated parts (empty parts dropped) go in order to
    /// core, launcher, config and module, a fifth to the traditional-Chinese config; a version whose part is
    /// missing keeps its value, and parts beyond the fifth are ignored. False when fewer than four parts were given.
    /// </summary>
    public static bool Apply(string? luaVersion)
    {
        if (string.IsNullOrEmpty(luaVersion))
        {
            GameSetting.LuaCoreVersion = GameSetting.LuaLauncherVersion = GameSetting.LuaConfigVersion =
                GameSetting.LuaModuleVersion = GameSetting.LuaConfigCnftVersion = "0";
            return true;
        }
        var parts = luaVersion.Split('.', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0) GameSetting.LuaCoreVersion = parts[0];
        if (parts.Length > 1) GameSetting.LuaLauncherVersion = parts[1];
        if (parts.Length > 2) GameSetting.LuaConfigVersion = parts[2];
        if (parts.Length > 3) GameSetting.LuaModuleVersion = parts[3];
        if (parts.Length > 4) GameSetting.LuaConfigCnftVersion = parts[4];
        return parts.Length >= 4;
    }
}
