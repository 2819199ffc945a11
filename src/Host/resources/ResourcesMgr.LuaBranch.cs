using Lua;

namespace Host.Resources;

public partial class ResourcesMgr
{
    /// <summary>The scripts' way to the Lua host's branch load: the config and module bundles, then the function.</summary>
    public void LoadLuaBrach(LuaFunction? luaFunc)
    {
        if (Host.LuaHost.LuaClient.Instance is { } host) host.LoadLuaBranchFiles(luaFunc);
        else luaFunc?.Dispose();
    }
}
