using Engine.Loop;
using Host.Boot;

namespace Host.LuaHost;

/// <summary>Names of the script bundles and of the script folders.</summary>
public static class LuaConst
{
    public static string abName = "lua/lua";
    public static string abName32 = "lua/lua32";
    public static string abName64 = "lua/lua";

    public static string LuaCoreResName = "core";
    public static string LuaLauncherResName = "launcher";
    public static string LuaConfigResName = "config";
    public static string LuaModuleResName = "module";

    public static string osDir = CommonPath.PlatformFolder;

    /// <summary>Loose script files of the files mode, inside the game's own data folder.</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", CommonPath.DataPath, osDir);

    /// <summary>The application package's script folder (files mode).</summary>
    public static string packageLuaDir => Path.Combine(CommonPath.StreamAssetsPath, "Lua");

    /// <summary>Never switched on in this build.</summary>
    public static bool openLuaSocket = false;
    public static bool openLuaDebugger = false;

    static LuaConst() => StaticDefaults.ResetWithEachLoop(typeof(LuaConst));
}
