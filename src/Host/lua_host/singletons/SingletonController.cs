using Engine.Loop;
using Host.LuaHost.Events;

namespace Host.LuaHost.Singletons;

/// <summary>
/// An event dispatcher that is its class's single instance, made on first use on the main thread, and that also
/// holds the global dispatcher.
/// </summary>
public class SingletonController<T> : EventDispatcher where T : SingletonController<T>, new()
{
    private static T? ms_instance;

    static SingletonController() => GameLoop.Created += _ => ms_instance = null;

    public EventManager globalDispatcher = EventManager.Instance;

    public static T Instance => ms_instance ??= new T();

    public virtual void Initialize() { }

    public virtual void UnInitialize() { }
}
