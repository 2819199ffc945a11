using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Tasks;

namespace Host.LuaHost;

/// <summary>The host of static frame tasks: the boot component (or the editor boot) registers itself here.</summary>
public static class BehaviourUtils
{
    public static Behaviour? Instance { get; set; }

    static BehaviourUtils() => GameLoop.Created += _ => Instance = null;

    /// <summary>Starts a frame task on <see cref="Instance"/>.</summary>
    public static FrameTask StartFrameTask(IEnumerator routine)
    {
        var host = Instance;
        if (!host.IsAlive()) throw new InvalidOperationException("No frame-task host is registered (BehaviourUtils.Instance is missing or destroyed).");
        return host!.StartFrameTask(routine);
    }

    /// <summary>Stops a task started through <see cref="StartFrameTask"/>; nothing for none or a finished one.</summary>
    public static void StopFrameTask(FrameTask? task) => task?.Stop();
}
