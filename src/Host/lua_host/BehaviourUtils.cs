using Engine;

namespace Host.LuaHost;

/// <summary>The host of static frame tasks: the boot component (or the editor boot) registers itself here.</summary>
public static class BehaviourUtils
{
    public static Behaviour? Instance { get; set; }
}
