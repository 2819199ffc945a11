using Engine.Core;
using Engine.Loop;

namespace Host.LuaHost.Singletons;

/// <summary>
/// A component single instance, added on first use to the scene object named
/// <see cref="SystemGlobalSetting.SCENE_MANAGER"/> (made, and kept across scene loads, when there is none).
/// </summary>
public class SingletonManager<T> : Behaviour where T : SingletonManager<T>
{
    private static T? instance;

    // Each frame loop (a test's, or the one application run) starts without one.
    static SingletonManager() => GameLoop.Created += _ => instance = null;

    public static T Instance
    {
        get
        {
            if (instance.IsAlive() && !instance!.IsDestroyPending) return instance;
            var manager = GameObject.Find(SystemGlobalSetting.SCENE_MANAGER);
            if (manager is null)
            {
                manager = new GameObject(SystemGlobalSetting.SCENE_MANAGER);
                GameObject.KeepAcrossSceneLoads(manager);
                manager.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                manager.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                manager.Transform.LocalScale = System.Numerics.Vector3.One;
            }
            return instance = manager.AddComponent<T>();
        }
    }

    public virtual void Initialize() { }

    public virtual void UnInitialize() { }
}
