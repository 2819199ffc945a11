using Engine.Platform;

namespace Host.LuaHost;

public static class PlatformUtility
{
    /// <summary>True when the host runs inside the engine's editor.</summary>
    public static bool IsEditor => Application.IsEditor;
}
