using Engine.Loop;

namespace Host.LuaHost.Singletons;

/// <summary>A single instance made on first use, on the main thread.</summary>
public class SingletonObject<T> where T : SingletonObject<T>, new()
{
    private static T? ms_instance;

    static SingletonObject() => GameLoop.Created += _ => ms_instance = null;

    public static T GetInstance() => ms_instance ??= new T();
}
