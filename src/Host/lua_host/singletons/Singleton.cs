/*
 * Builds one T per closed generic type on first access, taking the lock only while none exists;
 * each new game loop drops the instance.
 */
using Engine.Loop;

namespace Host.LuaHost.Singletons;

/// <summary>A single instance made on first use, safely from any thread.</summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    private static T? ms_instance;
    private static readonly object ms_padlock = new();

    static Singleton() => GameLoop.Created += _ => ms_instance = null;

    public static T Instance
    {
        get
        {
            if (Volatile.Read(ref ms_instance) is { } instance) return instance;
            lock (ms_padlock)
            {
                // Tested again inside the lock, because another thread may have built it while
                // this one waited.
                if (ms_instance is null) Volatile.Write(ref ms_instance, new T());
                return ms_instance!;
            }
        }
    }

    public virtual void Initialize() { }

    public virtual void UnInitialize() { }
}
