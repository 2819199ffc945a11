using Host.Boot;
using Host.LuaHost.Scripts;

namespace Host.LuaHost;

/// <summary>Gives the boot chain the Lua host's steps (the start and the teardown of a restart) and the host its script bundles.</summary>
public static class LuaHostHandOvers
{
    /// <summary>Fills the boot's Lua entries; an entry that is already set (a test's recorder or bundle source) is kept.</summary>
    public static void Register()
    {
        BootHandOvers.StartLua ??= LuaMgr.StartLua;
        BootHandOvers.DestroyLuaHost ??= LuaMgr.DestroyLuaHost;
        LuaMgr.BundleSource ??= new ResourcesScriptBundleSource();
    }
}
