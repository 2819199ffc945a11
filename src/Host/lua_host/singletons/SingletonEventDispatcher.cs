using Engine.Loop;
using Host.LuaHost.Events;

namespace Host.LuaHost.Singletons;

/// <summary>An event dispatcher that is its class's single instance, made on first use on the main thread.</summary>
public class SingletonEventDispatcher<T> : EventDispatcher where T : SingletonEventDispatcher<T>, new()
{
    private static T? ms_instance;

    static SingletonEventDispatcher() => GameLoop.Created += _ => ms_instance = null;

    public static T Instance => ms_instance ??= new T();

    public virtual void Initialize() { }

    public virtual void UnInitialize() { }
}
