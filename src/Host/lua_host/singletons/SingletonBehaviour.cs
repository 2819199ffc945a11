using Engine.Core;
using Engine.Loop;

namespace Host.LuaHost.Singletons;

/// <summary>A component that is its class's single instance from its creation on, until <see cref="Destroy()"/>.</summary>
public class SingletonBehaviour<S> : Behaviour where S : SingletonBehaviour<S>
{
    private static S? mSingleton;

    // Each frame loop (a test's, or the one application run) starts without one.
    static SingletonBehaviour() => GameLoop.Created += _ => mSingleton = null;

    /// <summary>The latest created component; none once it is destroyed.</summary>
    public static S? GetInstance() => mSingleton.IsAlive() ? mSingleton : null;

    protected override void Awake() => mSingleton = (S)this;

    public virtual void Destroy() => mSingleton = null;
}
